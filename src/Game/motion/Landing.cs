using Game.Items;

namespace Game.Motion;

/// <summary>
/// Landing callbacks for flights without a closure per flight: the state a lambda would capture travels in a pooled
/// holder, and the handler is a <c>static</c> lambda (which the compiler makes once). A holder goes back to its pool
/// as it calls the handler, so each callback is for one landing only (flights land once); a pooled flight stopped
/// before it lands hands its holder back as the flight goes back to its own pool:
/// <code>pos.SplashEndEvent = Landing.Of((this, graphic), static (s, o) => s.Item1.Landed(o, s.Item2));</code>
/// </summary>
public static class Landing
{
    /// <summary>A landing that will never come (its flight was stopped): the holder behind the callback, if it is
    /// one of ours and still waiting, goes back to its pool without calling the handler.</summary>
    internal static void Abandon(Delegate callback)
    {
        if (callback is { HasSingleTarget: true, Target: IHolder h }) h.Abandon();
    }

    interface IHolder
    {
        void Abandon();
    }

    public static Action<ISplashLerper, ISplashObject> Of<T>(T state, Action<T, ISplashObject> handler) =>
        Holder<T>.Rent(state, handler, null).OnEnd;

    /// <summary>For the stacking flights' end event, which also names the receiver and the item.</summary>
    public static Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> OfStacked<T>(T state,
        Action<T, ISplashObject, IInventory, IInventoryItem> handler) => Holder<T>.Rent(state, null, handler).OnStacked;

    sealed class Holder<T> : IHolder
    {
        static readonly Stack<Holder<T>> pool = new();

        public readonly Action<ISplashLerper, ISplashObject> OnEnd;
        public readonly Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> OnStacked;
        T state;
        Action<T, ISplashObject> plain;
        Action<T, ISplashObject, IInventory, IInventoryItem> stacked;

        Holder()
        {
            OnEnd = End;
            OnStacked = Stacked;
        }

        public static Holder<T> Rent(T state, Action<T, ISplashObject> plain,
            Action<T, ISplashObject, IInventory, IInventoryItem> stacked)
        {
            var h = pool.Count > 0 ? pool.Pop() : new Holder<T>();
            h.state = state;
            h.plain = plain;
            h.stacked = stacked;
            return h;
        }

        // Back to the pool before the handler runs, since the handler may start the next flight.
        void Release(out T s)
        {
            s = state;
            state = default;
            plain = null;
            stacked = null;
            pool.Push(this);
        }

        public void Abandon()
        {
            if (plain == null && stacked == null) return;
            Release(out _);
        }

        void End(ISplashLerper l, ISplashObject o)
        {
            var h = plain;
            if (h == null) return; // called twice: the first call already handed it back
            // The landed flight lets go of this holder, so that its return to the pool, after the handler may
            // already have rented the holder again for the next flight, cannot hand the holder back a second time.
            if (l != null && ReferenceEquals(l.SplashEndEvent, OnEnd)) l.SplashEndEvent = null;
            Release(out var s);
            h(s, o);
        }

        void Stacked(ISplashLerper l, ISplashObject o, IInventory inv, IInventoryItem item)
        {
            var h = stacked;
            if (h == null) return;
            if (l is CharacterStackSplashPos c && ReferenceEquals(c.SplashEndEvent, OnStacked)) c.SplashEndEvent = null;
            Release(out var s);
            h(s, o, inv, item);
        }
    }
}
