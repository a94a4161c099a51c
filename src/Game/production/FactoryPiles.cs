/*
 * Shows a factory's material and product counts as piles of item graphics and flies pieces between
 * piles, machine and characters. The handlers subscribe to the factory's count events in Start,
 * compare each new count with the last one seen, and turn a rise or a fall into pieces. A stacked
 * piece gets its slot, and so its place in the layout's object list, before its flight starts; the
 * list therefore also holds pieces in the air, and a landing looks there to learn whether its
 * piece still belongs to the pile. Products leaving for a collector are handed over through the
 * factory when their flight ends.
 */
using System.Numerics;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>
/// The input pile of a factory, mirroring its material count: pieces fly from the supplier onto it and leave it when
/// the machine consumes one. It never changes the factory's counts.
/// </summary>
public class FactoryMaterialsHandler : Behaviour
{
    public Factory factory;
    public bool shouldStack = true;
    public Transform productSplashTarget;
    public StackLayoutHandler materialsGrid;
    public SplashData3D stackPositionSplashData, stackRotationSplashData, stackScaleSplashData;
    public int lastMaterialsCount;
    /// <summary>
    /// The newest flight onto the pile. Its own landing clears it, and the subclass clears it when
    /// consumption cuts the flight short.
    /// </summary>
    public SplashObject3D lastSplashObject;
    protected bool subscribed;

    /// <summary>
    /// Without a factory nothing is subscribed and the pile stays idle; the flag lets OnDestroy
    /// touch the factory only if this ran to its end.
    /// </summary>
    protected override void Start()
    {
        if (factory == null) return;
        factory.MaterialsUpdatedEvent += OnMaterialsUpdated;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) factory.MaterialsUpdatedEvent -= OnMaterialsUpdated;
        subscribed = false;
    }

    /// <summary>
    /// Only the direction of a change picks the path, and an equal count does nothing. A fall takes
    /// away one piece per event whatever its size, and a live rise sends one flight per recipe
    /// line. Only a restored rise uses the difference: from 3 to 5 it asks for 2 rounds of pieces.
    /// </summary>
    void OnMaterialsUpdated(IInventory inventory, int count, bool isDefaultValue, bool isAtStart)
    {
        if (count < lastMaterialsCount) OnMaterialConsumed();
        else if (count > lastMaterialsCount)
        {
            // A start or default value is a restored count, and without a supplier there is no
            // pose to fly from, so in these cases the pieces appear on the pile directly.
            if (isDefaultValue || isAtStart || inventory == null) AddJustMaterials(count - lastMaterialsCount);
            else SendSplash(inventory);
        }
        lastMaterialsCount = count;
    }

    /// <summary>Lays pieces on the pile without flights (restored counts).</summary>
    public void AddJustMaterials(int n)
    {
        if (!shouldStack) return;
        // Each round lays one piece per recipe line, so n = 2 with two lines gives up to 4 pieces;
        // an item without a graphic is skipped.
        for (int i = 0; i < n; i++)
            foreach (var entry in factory.TradeInfo.tradableItems)
            {
                var g = ProductionFlights.NewGraphic(entry.tradableItem);
                if (g == null) continue;
                var slot = materialsGrid.AddToStack(g.Transform);
                // The parent is set before the pose because Place writes a local scale, which
                // counts relative to the parent.
                g.Transform.SetParent(Transform, true);
                ProductionFlights.Place(g.Transform, slot);
            }
    }

    /// <summary>Flies one piece per recipe line from the supplier's top stack slot onto the pile.</summary>
    public void SendSplash(IInventory inventory)
    {
        foreach (var entry in factory.TradeInfo.tradableItems)
        {
            var item = entry.tradableItem;
            var g = ProductionFlights.NewGraphic(item);
            if (g == null) continue;
            // Stacking reserves the slot now, so pieces sent in quick succession get their own
            // places before any has landed. Without stacking, pieces head for the same target and
            // the pile list stays untouched.
            SlotData dest = shouldStack
                ? materialsGrid.AddToStack(g.Transform)
                : new SlotData(Target.Position, Target.Rotation, Target.LocalScale);
            int index = inventory.LastSplashDestinationIndex;
            var from = inventory.GetSplashDestinationData(index);
            var o = ProductionFlights.NewFlight(Transform, g);
            // With no flight runner the piece goes straight to its destination, and the loop moves
            // on to the next recipe line.
            if (o == null)
            {
                Settle(g, dest);
                continue;
            }
            lastSplashObject = o;
            o.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            o.Transform.LocalScale = from.Scale;
            var pos = CharacterUnStackSplashPos.Rent(item, inventory, g.Renderer, index, dest.Position,
                stackPositionSplashData.GetDuration(), o.Transform, stackPositionSplashData);
            pos.SplashEndEvent = Landing.Of((this, o, g), static (s, _) =>
            {
                if (!s.Item1.shouldStack) return;
                // Cleared only if it still names this flight: when a second piece took off before
                // the first landed, the first landing must not wipe the reference to the second.
                if (s.Item1.lastSplashObject == s.Item2) s.Item1.lastSplashObject = null;
                s.Item1.Land(s.Item2, s.Item3);
            });
            var rot = SplashRotation_Vector3.Rent(ProductionFlights.Euler(from.Rotation), ProductionFlights.Euler(dest.Rotation),
                stackRotationSplashData.GetDuration(), o.Transform, stackRotationSplashData);
            var scale = SplashScale_Vector3.Rent(from.Scale, dest.Scale, stackScaleSplashData.GetDuration(), o.Transform, stackScaleSplashData);
            ProductionFlights.Run(o, pos, rot, scale);
        }
    }

    Transform Target => productSplashTarget ?? Transform;

    /// <summary>The flight's graphic stays on the pile as the pile object, unless the pile dropped it meanwhile.</summary>
    protected void Land(SplashObject3D o, PickupGraphics g)
    {
        // The piece may have been consumed during its flight. It is then no longer in the list,
        // and only the flying object is put away, so the piece does not come back onto the pile.
        if (materialsGrid.StackObjects.Contains(g.Transform)) ProductionFlights.SettleOn(o, g.Transform, Transform);
        else ProductionFlights.Finish(o);
    }

    void Settle(PickupGraphics g, SlotData dest)
    {
        // Without a pile nothing would later take the graphic away, so it is switched off at once.
        if (!shouldStack) { g.Owner.SetActive(false); return; }
        g.Transform.SetParent(Transform, true);
        ProductionFlights.Place(g.Transform, dest);
    }

    public virtual void OnMaterialConsumed()
    {
        if (!shouldStack || materialsGrid.StackObjects.Count == 0) return;
        // The top piece is read before the removal, since afterwards the end of the list is a
        // different piece or none.
        var top = materialsGrid.StackObjects[^1];
        materialsGrid.RemoveLastObject(false);
        top.Owner.SetActive(false);
    }
}

/// <summary>An input pile whose machine draws each consumed piece into its middle, where it vanishes once the
/// product is made.</summary>
public class ExtraFactoryMaterialsHandler : FactoryMaterialsHandler
{
    public Transform middleSectionTr;
    public SplashData3D toMiddlePositionSplashData, toMiddleRotationSplashData, toMiddleScaleSplashData;
    /// <summary>
    /// The piece drawn into the machine, waiting for the product count to rise; null when none is
    /// waiting.
    /// </summary>
    public Transform onMiddleObject;
    public Vector3 pos;
    public int lastProductsCount;
    /// <summary>
    /// Start pose of the flight to the middle: the top piece's world position and angles, with the
    /// local scale of the pile's first piece.
    /// </summary>
    public (Vector3 position, Vector3 euler, Vector3 scale) toMiddleData;

    protected override void Start()
    {
        base.Start();
        if (factory != null) factory.ProductUpdatedEvent += OnProductUpdated;
    }

    protected override void OnDestroy()
    {
        // Must come before the base call, which clears the shared subscribed flag; the other way
        // round this handler would stay attached to the factory.
        if (subscribed) factory.ProductUpdatedEvent -= OnProductUpdated;
        base.OnDestroy();
    }

    /// <summary>
    /// Unlike the base version, this leaves the consumed piece in the pile list. It is only
    /// remembered as the middle object and flown inward; OnProductUpdated takes it off the list
    /// when the product count rises.
    /// </summary>
    public override void OnMaterialConsumed()
    {
        if (!shouldStack) return;
        if (lastSplashObject != null)
        {
            // A piece still in the air lands at once; its end places it on the pile.
            var o = lastSplashObject;
            lastSplashObject = null;
            LandNow(o);
        }
        if (materialsGrid.StackObjects.Count == 0) return;
        var top = materialsGrid.StackObjects[^1];
        onMiddleObject = top;
        var first = materialsGrid.StackObjects[0];
        toMiddleData = (top.Position, top.EulerAngles, first.LocalScale);
        pos = top.Position;
        SendToMiddle(top);
    }

    /// <summary>
    /// Cuts a flight short by putting its graphic on the slot of its current index in the pile
    /// list. The graphic leaves the flying object first, because Finish switches that object off
    /// together with whatever it still carries.
    /// </summary>
    void LandNow(SplashObject3D o)
    {
        var g = o.Graphic as PickupGraphics ?? o.Graphic?.GetComponent<PickupGraphics>();
        // Gives -1 when the pile no longer holds the graphic; then the flight is only ended and
        // nothing is placed.
        int slot = g != null ? IndexOf(g.Transform) : -1;
        if (g != null && slot >= 0)
        {
            g.Transform.SetParent(Transform, true);
            ProductionFlights.Place(g.Transform, materialsGrid.IndexToWorldPosition(slot));
        }
        ProductionFlights.Finish(o);
    }

    int IndexOf(Transform t)
    {
        var list = materialsGrid.StackObjects;
        for (int i = 0; i < list.Count; i++) if (list[i] == t) return i;
        return -1;
    }

    void SendToMiddle(Transform piece)
    {
        var middle = middleSectionTr ?? Transform;
        var o = ProductionFlights.NewFlight(Transform, null);
        // With no flight runner the piece jumps to the middle and waits there for the product like
        // one that flew.
        if (o == null)
        {
            piece.SetPositionAndRotation(middle.Position, middle.Rotation);
            return;
        }
        o.disableOnParentDisable = false;
        o.Transform.SetPositionAndRotation(pos, piece.Rotation);
        o.Transform.LocalScale = toMiddleData.scale;
        // The pile object itself flies: carried by the flying object, keeping its place in the pile list for now.
        piece.SetParent(o.Transform, true);
        // The neutral local pose makes the piece coincide with the flying object, so the tracks,
        // which move only that object, show as the piece's own movement.
        piece.LocalPosition = Vector3.Zero;
        piece.LocalRotation = Quaternion.Identity;
        piece.LocalScale = Vector3.One;
        var p = SplashPosition_Vector3.Rent(pos, middle.Position, toMiddlePositionSplashData.GetDuration(), o.Transform, toMiddlePositionSplashData);
        p.SplashEndEvent = Landing.Of((this, piece, o), static (s, _) =>
        {
            if (!s.Item1.shouldStack) return;
            // SettleOn returns the piece to this transform while keeping the flight's final world
            // pose, so it stays in the middle. A piece that has meanwhile got another parent is
            // left where it is.
            if (s.Item2.Parent == s.Item3.Transform) ProductionFlights.SettleOn(s.Item3, s.Item2, s.Item1.Transform);
            else ProductionFlights.Finish(s.Item3);
        });
        var r = SplashRotation_Vector3.Rent(toMiddleData.euler, ProductionFlights.Euler(middle.Rotation),
            toMiddleRotationSplashData.GetDuration(), o.Transform, toMiddleRotationSplashData);
        // Start and end are the same scale, so the piece keeps its size on the way in.
        var s = SplashScale_Vector3.Rent(toMiddleData.scale, toMiddleData.scale, toMiddleScaleSplashData.GetDuration(), o.Transform,
            toMiddleScaleSplashData);
        ProductionFlights.Run(o, p, r, s);
    }

    /// <summary>
    /// A rise in the product count ends the wait of the piece in the middle: it is switched off and
    /// only now leaves the pile list. A fall, or a rise with no piece waiting, just updates the
    /// stored count.
    /// </summary>
    void OnProductUpdated(IInventory inventory, int count, bool isAtStart)
    {
        if (count > lastProductsCount && onMiddleObject != null)
        {
            var piece = onMiddleObject;
            onMiddleObject = null;
            piece.Owner.SetActive(false);
            materialsGrid.RemoveFromStack(piece, true);
        }
        lastProductsCount = count;
    }
}

/// <summary>
/// The output pile of a factory: each product made flies from the outlet onto it, and each product taken flies from
/// its top to the collector, who gets the product when that flight lands.
/// </summary>
public class FactoryPrductsHandler : Behaviour
{
    /// <summary>
    /// A reusable record of one flight onto the output pile. Use goes up at take-off and again when
    /// the flight is done: a new record flies as use 1, rests at 2 and flies next as 3, so a late
    /// landing that remembers 1 is ignored.
    /// </summary>
    sealed class PileFlight
    {
        public SplashObject3D Object;
        public PickupGraphics Graphic;
        public SlotData Destination;
        // Counts the flight's uses: a landing meant for an earlier use finds a different number and is ignored.
        public int Use;
    }

    // Flights done with (landed, or stopped with their object), kept for the next products.
    readonly Stack<PileFlight> spareFlights = new();

    public Factory factory;
    public bool shouldStack = true;
    public Transform productSplashTarget;
    public StackLayoutHandler productsGrid;
    public Transform productToGridStartTr;
    public SplashData3D stackPositionSplashData, stackRotationSplashData, stackScaleSplashData;
    public SplashData3D productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;
    public int lastProductsCount;
    /// <summary>
    /// Flights still on their way to the pile, oldest first; OnProductConsumed relies on the last
    /// entry being the newest.
    /// </summary>
    readonly List<PileFlight> currentSplashes = new();
    bool subscribed;

    public int FlightsOntoPile => currentSplashes.Count;

    /// <summary>
    /// Null without a factory or when the recipe returns nothing.
    /// </summary>
    ScriptableInventoryItem Product => factory?.TradeInfo.returningItems?.tradableItem;
    Transform Target => productSplashTarget ?? Transform;

    protected override void Start()
    {
        productToGridStartTr ??= Transform;
        if (factory == null) return;
        factory.ProductUpdatedEvent += OnProductUpdated;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) factory.ProductUpdatedEvent -= OnProductUpdated;
        subscribed = false;
    }

    /// <summary>
    /// A fall starts one flight to the collector per event, whatever its size, while a rise at the
    /// start lays the whole difference without flights. A live rise sends a single product.
    /// </summary>
    void OnProductUpdated(IInventory inventory, int count, bool isAtStart)
    {
        if (count < lastProductsCount) OnProductConsumed(inventory);
        else if (count > lastProductsCount)
        {
            if (isAtStart) AddJustProdust(count - lastProductsCount);
            else SendSplash();
        }
        lastProductsCount = count;
    }

    /// <summary>
    /// Stacking enters the graphic in the pile list as a side effect, so this must be called once
    /// per piece; otherwise it only reads the target's pose.
    /// </summary>
    SlotData NextSlot(Transform t) => shouldStack ? productsGrid.AddToStack(t) : new SlotData(Target.Position, Target.Rotation, Target.LocalScale);

    public void AddJustProdust(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var g = ProductionFlights.NewGraphic(Product);
            if (g == null) continue;
            var slot = NextSlot(g.Transform);
            g.Transform.SetParent(Transform, true);
            ProductionFlights.Place(g.Transform, slot);
        }
    }

    /// <summary>A product has been made: it flies from the outlet onto the pile.</summary>
    public void SendSplash()
    {
        var g = ProductionFlights.NewGraphic(Product);
        if (g == null) return;
        var start = productToGridStartTr ?? Transform;
        // Angles and scale are read while the graphic is fresh, before the pile and the flying
        // object take hold of it; the rotation and scale tracks start from them.
        var startEuler = g.Transform.EulerAngles;
        var startScale = g.Transform.LocalScale;
        var dest = NextSlot(g.Transform);
        var o = ProductionFlights.NewFlight(Transform, g);
        if (o == null)
        {
            if (shouldStack) { g.Transform.SetParent(Transform, true); ProductionFlights.Place(g.Transform, dest); }
            else g.Owner.SetActive(false);
            return;
        }
        var flight = spareFlights.Count > 0 ? spareFlights.Pop() : new PileFlight();
        flight.Object = o;
        flight.Graphic = g;
        flight.Destination = dest;
        flight.Use++;
        currentSplashes.Add(flight);
        o.Transform.Position = start.Position;
        var pos = SplashPosition_Vector3.Rent(start.Position, dest.Position, stackPositionSplashData.GetDuration(), o.Transform,
            stackPositionSplashData);
        pos.SplashEndEvent = Landing.Of((this, flight, flight.Use), static (s, _) =>
        {
            if (s.Item2.Use != s.Item3) return;
            if (!s.Item1.shouldStack) { s.Item1.Done(s.Item2); return; }
            s.Item1.Land(s.Item2, atSlot: false);
        });
        var rot = SplashRotation_Vector3.Rent(startEuler, ProductionFlights.Euler(dest.Rotation), stackRotationSplashData.GetDuration(),
            o.Transform, stackRotationSplashData);
        var scale = SplashScale_Vector3.Rent(startScale, dest.Scale, stackScaleSplashData.GetDuration(), o.Transform, stackScaleSplashData);
        ProductionFlights.Run(o, pos, rot, scale);
    }

    /// <summary>
    /// Ends a flight onto the pile. With atSlot the flight is being cut short, so the piece takes
    /// its reserved slot's pose; otherwise it keeps the pose in which the flying object arrived.
    /// </summary>
    void Land(PileFlight flight, bool atSlot)
    {
        if (!currentSplashes.Contains(flight)) return;
        var g = flight.Graphic.Transform;
        var o = flight.Object;
        var slot = flight.Destination;
        // Done empties the record and changes its use number, so the graphic, object and slot are
        // copied out first, and a landing raised while the flight is being stopped finds a number
        // that no longer matches.
        Done(flight);
        if (!productsGrid.StackObjects.Contains(g)) { ProductionFlights.Finish(o); return; }
        if (atSlot && g.Parent == o.Transform)
        {
            g.SetParent(Transform, true);
            ProductionFlights.Place(g, slot);
            ProductionFlights.Finish(o);
        }
        else ProductionFlights.SettleOn(o, g, Transform);
    }

    // Off the list and spare; a later landing of this use is ignored by its number.
    void Done(PileFlight flight)
    {
        // Leaving the list succeeds once per flight, which keeps the same record from being pushed
        // twice and then shared by two products.
        if (!currentSplashes.Remove(flight)) return;
        flight.Use++;
        flight.Object = null;
        flight.Graphic = null;
        spareFlights.Push(flight);
    }

    /// <summary>A product was taken: the top one flies to the collector.</summary>
    public void OnProductConsumed(IInventory inventory)
    {
        if (!shouldStack)
        {
            SendToCollector(inventory, Target);
            return;
        }
        // The newest product may still be in the air. Landing it on its slot first lets the
        // collector's flight start from the pile and not from somewhere along the way.
        if (currentSplashes.Count > 0) Land(currentSplashes[^1], atSlot: true);
        var objects = productsGrid.StackObjects;
        if (objects.Count == 0)
        {
            // The pile shows nothing (it does not arise while it mirrors the count): the product still flies.
            SendToCollector(inventory, productToGridStartTr ?? Transform);
            return;
        }
        var top = objects[^1];
        // A new graphic flies to the collector and only borrows the top piece's pose, so this runs
        // before that piece is removed and switched off.
        SendToCollector(inventory, top);
        productsGrid.RemoveLastObject(false);
        top.Owner.SetActive(false);
    }

    Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> collectorLanded; // one for every product taken

    void SendToCollector(IInventory collector, Transform source)
    {
        // Without a collector there is neither a flight nor a handover.
        if (collector == null) return;
        var item = Product;
        var g = ProductionFlights.NewGraphic(item);
        var o = ProductionFlights.NewFlight(Transform, g);
        if (o == null)
        {
            g?.Owner.SetActive(false);
            // With no flight there is no landing to wait for, so the collector gets the product
            // now, and its count of items on the way is left alone.
            factory.OnMaterialAddedToBuyer(collector);
            return;
        }
        o.Transform.SetPositionAndRotation(source.Position, source.Rotation);
        o.Transform.LocalScale = source.LocalScale;
        var dest = collector.CurrentSplashDestinationData(out int index, g?.Renderer);
        // Raised at take-off and lowered by the landing, so it counts this product while it is in
        // the air. The two must stay paired, or the collector's count would drift with each
        // product.
        collector.ItemsTowardInventoryCount += 1;
        // Every track takes both its length and its shape from the collector flight's own preset.
        var pos = CharacterStackSplashPos.Rent(source.Position, item, collector, g?.Renderer, index,
            productBuyPositionSplashData.GetDuration(), o, productBuyPositionSplashData);
        // The one delegate serves every collector because the inventory arrives as an argument;
        // capturing the local collector here would send later products to the first one.
        pos.SplashEndEvent = collectorLanded ??= (_, _, inv, _) =>
        {
            inv.ItemsTowardInventoryCount -= 1;
            factory.OnMaterialAddedToBuyer(inv);
        };
        var rot = SplashRotation_Vector3.Rent(source.EulerAngles, ProductionFlights.Euler(dest.Rotation),
            productBuyRotationSplashData.GetDuration(), o.Transform, productBuyRotationSplashData);
        var scale = SplashScale_Vector3.Rent(source.LocalScale, dest.Scale, productBuyScaleSplashData.GetDuration(), o.Transform,
            productBuyScaleSplashData);
        ProductionFlights.Run(o, pos, rot, scale);
    }
}
