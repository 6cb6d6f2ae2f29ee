namespace Quelbrod.Game.Store;

/// <summary>The store's process-wide state, put back for a new launch or a test.</summary>
public static class StoreState
{
    public static void Reset()
    {
        StoreManager.ResetProcess();
        PurchaseManager.ClearSubscribers();
        RateService.RATE_SHOW_COUNT = 0;
        Timestamps.Clock = TimeProvider.System;
    }
}
