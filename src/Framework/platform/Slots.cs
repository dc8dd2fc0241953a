namespace RuvoFramework;

/// <summary>The bridges' callback slots.</summary>
static class Slots
{
    /// <summary>
    /// Empties a one-shot slot and gives what it held, before the callback runs: a request of the
    /// same kind made inside the callback then keeps the callback it stores.
    /// </summary>
    public static T? Take<T>(ref T? slot) where T : class
    {
        var callback = slot;
        slot = null;
        return callback;
    }
}
