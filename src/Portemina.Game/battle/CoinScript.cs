using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The coin balance: shown on its "CoinText" child and copied into the store every frame.</summary>
public sealed class CoinScript : Component
{
    sealed class Shared { public int coin; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    public static int coin { get => S.coin; set => S.coin = value; }

    public Text? coinText;
    int _shown = int.MinValue;

    protected override void Awake() => coinText = gameObject.Find("CoinText")?.GetComponent<Text>();

    protected override void Start()
    {
        Show();
        coin = Prefs.GetInt("coin");
    }

    // after the frame's routines, so a pay-out reaches the store in the frame it happens
    protected override void LateUpdate()
    {
        Prefs.SetInt("coin", coin);
        coin = Prefs.GetInt("coin");
        Show();
    }

    void Show()
    {
        if (coinText == null || _shown == coin) return;
        _shown = coin;
        coinText.text = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
