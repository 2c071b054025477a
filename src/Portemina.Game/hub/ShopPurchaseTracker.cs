namespace Portemina.Game.Hub;

/// <summary>The purchase events of the shop's buy buttons, each with the value it reports.</summary>
public sealed class ShopPurchaseTracker : Portemina.Runtime.Component
{
    public void buy_tights() => AnalyticsEvents.Send(AnalyticsEvents.Tights, "1000");
    public void buy_maid() => AnalyticsEvents.Send(AnalyticsEvents.Maid, "5000");
    public void buy_Dr() => AnalyticsEvents.Send(AnalyticsEvents.Dr, "10000");
    public void buy_Swat() => AnalyticsEvents.Send(AnalyticsEvents.Swat, "15000");
    public void buy_Reman() => AnalyticsEvents.Send(AnalyticsEvents.Reman, "20000");
    public void buy_JK() => AnalyticsEvents.Send(AnalyticsEvents.Jk, "Present");

    /// <summary>The event of the buy button of character number <paramref name="cN"/>, if it has one.</summary>
    public void ForCharacter(int cN)
    {
        switch (cN)
        {
            case 1: buy_tights(); break;
            case 3: buy_maid(); break;
            case 4: buy_Dr(); break;
            case 6: buy_Swat(); break;
            case 7: buy_Reman(); break;
            case 9: buy_JK(); break;
        }
    }
}
