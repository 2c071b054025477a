using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Where the home screens meet the battle's coin balance and the result screens' records panel.</summary>
public static class HubLinks
{
    public const string RecordsPanelPrefab = "Prefabs/RecordsPanel";

    /// <summary>The live coin balance (the static <c>coin</c> of <c>CoinScript</c>).</summary>
    public static int Coins { get => Battle.CoinScript.coin; set => Battle.CoinScript.coin = value; }

    /// <summary>Puts the coin display on an object that has a child "CoinText".</summary>
    public static void AddCoinDisplay(SceneObject o) => o.AddComponent(new Battle.CoinScript());

    /// <summary>The records panel of the result screens, under <paramref name="parent"/>.</summary>
    public static SceneObject BuildRecordsPanel(SceneObject parent) =>
        parent.World.Resources.Instantiate(RecordsPanelPrefab, parent)
        ?? throw new InvalidOperationException("the records panel template is missing");
}
