namespace Tarnwick.Platform;

public sealed partial class Engine
{
    private static int localSlots;
    private object?[] locals = [];

    internal static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    internal object? GetLocal(int slot) => (uint)slot < (uint)locals.Length ? locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        // A disposed engine keeps nothing: a late write (an OnDestroy clearing its singleton) is dropped.
        if (IsDisposed) return;
        if (slot >= locals.Length)
        {
            if (value == null) return;
            Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        }
        locals[slot] = value;
    }

    private void ClearLocals() => locals = [];
}
