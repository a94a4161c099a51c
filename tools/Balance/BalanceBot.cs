using System.Numerics;
using Game.Core;
using Game.Guidance;
using Game.Items;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.Shop;
using Plat;

namespace Balance;

/// <summary>How the bot spends its cash.</summary>
public enum Policy
{
    /// <summary>Unlock areas as soon as the cash covers them, and upgrades out of a budget of
    /// <see cref="BalanceBot.UpgradeShare"/> of all cash collected.</summary>
    Greedy,
    /// <summary>Unlock areas only (the guided first upgrade of the tutorial aside, which the game insists on).</summary>
    NoUpgrades,
}

/// <summary>
/// A player who looks at the floor and picks the first thing on a short list each time a job is done. Every move is
/// a joystick drag or a mouse click through the scripted input; the state of the game is only read.
/// <list type="number">
/// <item>Take a finished task's reward; do the tutorial's guided purchase when it asks.</item>
/// <item>Buy an upgrade (greedy policy): the cheapest one on the page that the upgrade budget covers, one at a
/// time, at most one every <see cref="UpgradeCooldown"/> seconds.</item>
/// <item>Pay the cheapest unlock area on show that the cash held covers (keeping back what the next upgrade needs).</item>
/// <item>Carried worn clothes go to the bin; carried clothes to a rack of their kind with room; carried yarn or
/// cloth to a machine that takes it.</item>
/// <item>Serve the customers waiting at the counter while no cashier is hired.</item>
/// <item>Pick up cash lying on a pile.</item>
/// <item>Clear a dirty dressing room.</item>
/// <item>Fetch clothes from a machine whose racks have room; fetch yarn or cloth for a machine that has room.</item>
/// <item>Otherwise stand: idle.</item>
/// </list>
/// </summary>
public sealed class BalanceBot
{
    /// <summary>The share of the cash collected that the greedy policy spends on upgrades.</summary>
    public const double UpgradeShare = 0.35;

    /// <summary>Seconds between two upgrades bought of the bot's own choice: one at a time, as a player would.</summary>
    public const float UpgradeCooldown = 40f;

    /// <summary>A job that has not finished after this many seconds is given up (something blocks it).</summary>
    public const float JobTimeout = 45f;

    /// <summary>Standing on a job's spot this long without anything handed over gives the job up, and the spot is
    /// left alone for <see cref="BlockedFor"/> seconds.</summary>
    public const float NoProgressTimeout = 8f, BlockedFor = 20f;

    public readonly Policy Policy;
    readonly Finger finger;

    PlayerController player;
    PlayerInventory inv;
    InputManager stick;
    InventoryItem_Cash cash;
    readonly List<Unlocker_Resource> unlockers = new();
    readonly List<Factory> factories = new();
    readonly List<RawMaterialsPlace> places = new();
    readonly List<SellPlace> racks = new();
    readonly List<MoneyStacker> piles = new();
    readonly List<DressingRoomHandler> rooms = new();
    Recyclebin bin;
    GameTaskUIHandler tasks;
    readonly NavPath route = new();

    Job job;
    float jobStarted;
    int corner;
    float nextDecision;
    float lastProgressAt;
    Vector3? detour;
    float detourEnds, bestDistance = float.MaxValue;
    float detourSide = 1f;
    int detours;
    int progressSignature;
    float signatureSince;
    readonly Dictionary<(int, int), float> blocked = new();

    // Upgrade shopping
    UpgradeItemUI wantedRow;
    float shoppingSince = -1f;
    float lastUpgradeAt = -1000f;
    int wantedLevel;
    float uiWait;
    bool rewardClicked;

    public long CashEarned { get; private set; }
    public long SpentOnUpgrades { get; set; }
    int lastCash;

    public Activity Activity { get; private set; }
    public string JobLabel => job?.Label ?? "none";
    public int TasksRewarded { get; private set; }
    /// <summary>What the bot had to give up, and why (written to the run's log).</summary>
    public readonly List<string> Notes = new();

    public BalanceBot(Finger finger, Policy policy)
    {
        this.finger = finger;
        Policy = policy;
    }

    sealed class Job
    {
        public string Label;
        public Vector3 Target;
        public Func<bool> Done;
        public bool Stand;   // stand still on the spot until done (pads pay and hand over only to a still player)
    }

    void Find()
    {
        player = World.FindFirst<PlayerController>();
        inv = player?.GetComponent<PlayerInventory>();
        stick = World.FindFirst<InputManager>();
        cash = Game.Level.GameData.Asset<InventoryItem_Cash>("cash");
        unlockers.Clear(); unlockers.AddRange(World.FindAll<Unlocker_Resource>(true));
        factories.Clear(); factories.AddRange(World.FindAll<Factory>(true));
        places.Clear(); places.AddRange(World.FindAll<RawMaterialsPlace>(true));
        racks.Clear(); racks.AddRange(World.FindAll<SellPlace>(true));
        piles.Clear(); piles.AddRange(World.FindAll<MoneyStacker>(true));
        rooms.Clear(); rooms.AddRange(World.FindAll<DressingRoomHandler>(true));
        bin = World.FindFirst<Recyclebin>(true);
        tasks = World.FindFirst<GameTaskUIHandler>(true);
        lastCash = CashHeld;
    }

    public int CashHeld => inv != null && cash != null ? inv.GetItemAmount(cash) : 0;

    /// <summary>What is left of the upgrade budget.</summary>
    public double UpgradeBudget => CashEarned * UpgradeShare - SpentOnUpgrades;

    /// <summary>One frame's decision; call before the frame runs.</summary>
    public void Tick()
    {
        finger.Tick();
        if (!player.IsAlive()) Find();
        if (!player.IsAlive() || stick == null || inv == null) { Activity = Activity.Watching; return; }
        int now = CashHeld;
        if (now > lastCash) CashEarned += now - lastCash;
        lastCash = now;

        if (finger.IsClicking) { Activity = Activity.Menus; return; }
        if (HandleUi()) return;
        if (!player.InputConnected)
        {
            finger.LetGo();
            Activity = Activity.Watching;
            return;
        }
        if (job != null && !job.Done() && (Time.Now - jobStarted > JobTimeout || Stalled()))
        {
            Notes.Add($"{Time.Now:0} s: gave up \"{job.Label}\" ({(Time.Now - jobStarted > JobTimeout ? "too long" : "nothing handed over")}); {Describe()}");
            blocked[Cell(job.Target)] = Time.Now + BlockedFor;
            job = null;
        }
        if (job == null || job.Done())
        {
            job = null;
            if (Time.Now >= nextDecision)
            {
                Decide();
                // Nothing to do: look again a little later.
                if (job == null) nextDecision = Time.Now + 0.25f;
            }
        }
        if (job == null)
        {
            finger.LetGo();
            Activity = Activity.Idle;
            return;
        }
        Activity = Activity.Working;
        Walk();
    }

    // ------------------------------------------------------------------ menus

    bool HandleUi()
    {
        var page = UpgradePage.Instance;
        bool pageOpen = page != null && page.IsActive;
        if (uiWait > 0f) { uiWait -= Time.DeltaTime; Activity = Activity.Menus; return true; }

        bool rewardShown = tasks != null && tasks.rewardObject != null && tasks.rewardObject.ActiveInHierarchy;
        // A reward counts once its card has gone after the click.
        if (rewardClicked && !rewardShown) { TasksRewarded++; rewardClicked = false; }
        if (!pageOpen && rewardShown)
        {
            finger.LetGo();
            if (finger.Click(tasks.rewardObject.Transform)) { rewardClicked = true; uiWait = 0.3f; }
            Activity = Activity.Menus;
            return true;
        }
        if (page == null) return false;
        if (page.IsPlayingEffect) { finger.LetGo(); Activity = Activity.Watching; return true; }
        if (pageOpen)
        {
            finger.LetGo();
            Activity = Activity.Menus;
            if (page.IsGuiding)
            {
                if (page.capacityUpgradeHandTr != null) { finger.Click(page.capacityUpgradeHandTr); uiWait = 0.3f; }
                return true;
            }
            if (wantedRow != null && wantedRow.data.UpgradeLevel > wantedLevel)
            {
                // Bought: one per visit.
                lastUpgradeAt = Time.Now;
                wantedRow = null;
            }
            if (wantedRow != null && wantedRow.CanBuyNow && Time.Now - shoppingSince < 10f)
            {
                if (page.CurrentSection != wantedRow.section && wantedRow.section?.tabImage != null)
                    finger.Click(wantedRow.section.tabImage.Transform);
                else if (!finger.Click(wantedRow.upgrade_Button.Transform))
                {
                    // Below the bottom of the window: pick the row with the arrow keys and press Enter.
                    if (page.SelectedRow != wantedRow) finger.TapKey(Key.Down);
                    else finger.TapKey(Key.Enter);
                }
                uiWait = 0.2f;
                return true;
            }
            wantedRow = null;
            shoppingSince = -1f;
            if (page.closeButton != null && page.closeButton.Interactable) finger.Click(page.closeButton.Transform);
            else finger.TapKey(Key.Escape);
            uiWait = 0.3f;
            return true;
        }
        // The tutorial's last step dims the screen and points at the page's button.
        var step = TutorialManager.Instance?.CurrentStep as TutorialStep_UpgradePlayerCapacity;
        if (step != null && step.tutorialDarkBG != null && step.tutorialDarkBG.ActiveSelf && page.upgradePageButton != null && page.upgradePageButton.ActiveInHierarchy)
        {
            finger.LetGo();
            finger.Click(page.upgradePageButton.Transform);
            uiWait = 0.3f;
            Activity = Activity.Menus;
            return true;
        }
        // Shopping starts between jobs, so nothing carried is left half handed over.
        if ((job == null || job.Done()) && Policy == Policy.Greedy && page.CanBeOpened && player.InputConnected
            && Time.Now - lastUpgradeAt >= UpgradeCooldown && ChooseUpgrade() is { } row)
        {
            job = null;
            finger.LetGo();
            wantedRow = row;
            wantedLevel = row.data.UpgradeLevel;
            shoppingSince = Time.Now;
            if (page.upgradePageButton != null && page.upgradePageButton.ActiveInHierarchy) finger.Click(page.upgradePageButton.Transform);
            else finger.TapKey(Key.U);
            uiWait = 0.3f;
            Activity = Activity.Menus;
            return true;
        }
        return false;
    }

    /// <summary>The cheapest upgrade on offer that both the budget and the cash held cover.</summary>
    UpgradeItemUI ChooseUpgrade()
    {
        var page = UpgradePage.Instance;
        UpgradeItemUI best = null;
        foreach (var s in page.sections)
        {
            if (s == null) continue;
            foreach (var r in s.Rows)
            {
                if (r.data == null || !r.data.CanBePurchased) continue;
                float price = r.CurrentPrice;
                if (price > UpgradeBudget || price > CashHeld) continue;
                if (best == null || price < best.CurrentPrice) best = r;
            }
        }
        return best;
    }

    /// <summary>What the next upgrade would cost, held back from unlock payments (greedy only).</summary>
    int Reserve()
    {
        if (Policy != Policy.Greedy) return 0;
        var page = UpgradePage.Instance;
        if (page == null || !page.CanBeOpened) return 0;
        float cheapest = float.PositiveInfinity;
        foreach (var s in page.sections)
            if (s != null)
                foreach (var r in s.Rows)
                    if (r.data != null && r.data.CanBePurchased) cheapest = Math.Min(cheapest, r.CurrentPrice);
        if (float.IsInfinity(cheapest)) return 0;
        return (int)Math.Max(0, Math.Min(cheapest, UpgradeBudget));
    }

    // ------------------------------------------------------------------ choosing a job

    /// <summary>On the spot and nothing carried has changed for a while.</summary>
    bool Stalled()
    {
        int sig = inv.ItemsCount * 7919 + CashHeld;
        foreach (var kv in inv.InventoryItems) sig = sig * 31 + kv.Value;
        if (sig != progressSignature || Flat(job.Target - player.Transform.Position) > 0.6f)
        {
            progressSignature = sig;
            signatureSince = Time.Now;
            return false;
        }
        return Time.Now - signatureSince > NoProgressTimeout;
    }

    static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));

    bool Blocked(Vector3 p) => blocked.TryGetValue(Cell(p), out var until) && Time.Now < until;

    void Decide()
    {
        job = First(PayUnlock(), DeliverCarried(), ServeCounter(), CollectCash(), CleanRoom(), FetchProducts(), FetchMaterials());
        if (job == null) return;
        signatureSince = Time.Now;
        progressSignature = 0;
        jobStarted = Time.Now;
        corner = -1;
        lastProgressAt = Time.Now;
        bestDistance = float.MaxValue;
        detour = null;
        detours = 0;
        PlanRoute();
    }

    Job First(params Job[] jobs)
    {
        foreach (var j in jobs) if (j != null && !Blocked(j.Target)) return j;
        return null;
    }

    Job PayUnlock()
    {
        int held = CashHeld;
        if (held <= 0) return null;
        int level = LevelNumber.ResourceObject != null ? LevelNumber.Value : 1;
        Unlocker_Resource best = null;
        int bestLeft = int.MaxValue;
        foreach (var u in unlockers)
        {
            if (!Shown(u) || u.data == null || level < u.data.unlockLevel) continue;
            int left = Remaining(u);
            if (left <= 0 || left >= bestLeft) continue;
            best = u; bestLeft = left;
        }
        if (best == null || held - Reserve() < bestLeft) return null;
        var pad = best.trigger != null ? best.trigger.Transform.Position : best.Transform.Position;
        var u2 = best;
        return new Job { Label = "pay " + best.data.prefsKey, Target = pad, Stand = true, Done = () => u2.data.IsUnlocked || CashHeld == 0 };
    }

    static bool Shown(Unlocker_Resource u) =>
        u.Owner.ActiveInHierarchy && !u.data.IsUnlocked && u.myObjects.Count > 0 && u.myObjects[0] != null && u.myObjects[0].ActiveInHierarchy;

    static int Remaining(Unlocker_Resource u)
    {
        int left = 0;
        foreach (var r in u.data.unlockResources) left += r.amount - r.GetProvidedAmount(u.data.PrefsKey);
        return left;
    }

    Job DeliverCarried()
    {
        // Worn clothes first: they take room and a rack will not take them.
        int garbage = 0;
        foreach (var kv in inv.InventoryItems)
            if (kv.Value > 0 && Kind(kv.Key) is InventoryItems_CrapClothes) garbage += kv.Value;
        if (garbage > 0 && bin != null && bin.UnloadItemPoint != null && (inv.IsFull || DirtyRoom() == null))
            return new Job { Label = "bin", Target = bin.UnloadItemPoint.Position, Stand = true, Done = () => !CarriesGarbage() };

        foreach (var kv in inv.InventoryItems)
        {
            if (kv.Value <= 0) continue;
            var kind = Kind(kv.Key);
            if (kind is InventoryItems_Clothes && kind is not InventoryItems_CrapClothes)
            {
                var rack = BestRack(kind);
                if (rack == null || rack.DeliverProductPoint == null) continue;
                string id = kv.Key;
                return new Job { Label = "stock " + id, Target = rack.DeliverProductPoint.Position, Stand = true, Done = () => inv.GetItemAmount(id) == 0 || rack.MyInventory.IsFull };
            }
        }
        foreach (var kv in inv.InventoryItems)
        {
            if (kv.Value <= 0) continue;
            var f = BestFactoryFor(kv.Key);
            if (f == null || f.GetMaterialPoint == null) continue;
            string id = kv.Key;
            return new Job { Label = "feed " + f.Owner.Name, Target = f.GetMaterialPoint.Position, Stand = true, Done = () => inv.GetItemAmount(id) == 0 || f.IsMaterialsFull || !f.Owner.ActiveInHierarchy };
        }
        if (garbage > 0 && bin != null && bin.UnloadItemPoint != null)
            return new Job { Label = "bin", Target = bin.UnloadItemPoint.Position, Stand = true, Done = () => !CarriesGarbage() };
        return null;
    }

    bool CarriesGarbage()
    {
        foreach (var kv in inv.InventoryItems)
            if (kv.Value > 0 && Kind(kv.Key) is InventoryItems_CrapClothes) return true;
        return false;
    }

    Job ServeCounter()
    {
        var counter = CashierCounterHandler.Instance;
        if (counter == null || counter.CashierPlace == null || counter.CashierQueue == null) return null;
        if (counter.CashierQueue.WaitingItemsCount == 0 || CashierHired()) return null;
        return new Job { Label = "counter", Target = counter.CashierPlace.Position, Stand = true, Done = () => counter.CashierQueue.WaitingItemsCount == 0 };
    }

    Game.Workers.Cashier cashier;

    /// <summary>A cashier stands in the shop; the one found last is asked first, not the whole world each time.</summary>
    bool CashierHired()
    {
        if (cashier.IsAlive() && cashier.Owner.ActiveInHierarchy && cashier.Owner.Scene is { IsLoaded: true }) return true;
        cashier = World.FindFirst<Game.Workers.Cashier>();
        return cashier != null;
    }

        Job CollectCash()
    {
        MoneyStacker best = null;
        float bestD = float.MaxValue;
        foreach (var p in piles)
        {
            if (!p.Owner.ActiveInHierarchy || !p.IsCashAvaialble || p.collectTrigger == null) continue;
            float d = Flat(p.collectTrigger.Transform.Position - player.Transform.Position);
            if (d < bestD) { bestD = d; best = p; }
        }
        if (best == null) return null;
        var pile = best;
        return new Job { Label = "cash " + pile.Owner.Name, Target = pile.collectTrigger.Transform.Position, Stand = true, Done = () => !pile.IsCashAvaialble };
    }

    DressingRoomHandler DirtyRoom()
    {
        DressingRoomHandler best = null;
        float bestD = float.MaxValue;
        foreach (var r in rooms)
        {
            if (!r.Owner.ActiveInHierarchy || r.GarbageCount == 0 || r.GarbageCollectPoint == null) continue;
            float d = Flat(r.GarbageCollectPoint.Position - player.Transform.Position);
            if (d < bestD) { bestD = d; best = r; }
        }
        return best;
    }

    Job CleanRoom()
    {
        if (inv.IsFull) return null;
        var room = DirtyRoom();
        if (room == null) return null;
        return new Job { Label = "clean " + room.Owner.Name, Target = room.GarbageCollectPoint.Position, Stand = true, Done = () => room.GarbageCount == 0 || inv.IsFull };
    }

    Job FetchProducts()
    {
        if (inv.IsFull) return null;
        Factory best = null;
        int bestScore = 0;
        foreach (var f in factories)
        {
            if (!f.Owner.ActiveInHierarchy || f.GetProductPoint == null) continue;
            var product = f.TradeInfo.returningItems?.tradableItem;
            if (product == null) continue;
            int room = RackRoom(product) - inv.GetItemAmount(product);
            int ready = f.ProductsCount;
            int score = Math.Min(room, ready);
            if (score > bestScore) { bestScore = score; best = f; }
        }
        if (best == null) return null;
        var fac = best;
        var kind = fac.TradeInfo.returningItems.tradableItem;
        int want = inv.GetItemAmount(kind) + Math.Min(inv.Capacity - inv.ItemsCount, RackRoom(kind) - inv.GetItemAmount(kind));
        return new Job
        {
            Label = "fetch " + kind.id, Target = fac.GetProductPoint.Position, Stand = true,
            Done = () => inv.IsFull || inv.GetItemAmount(kind) >= want || (fac.ProductsCount == 0 && !fac.IsProccessing && inv.GetItemAmount(kind) > 0)
                         || (fac.ProductsCount == 0 && inv.GetItemAmount(kind) == 0 && fac.MaterialsCount == 0 && !fac.IsProccessing),
        };
    }

    Job FetchMaterials()
    {
        if (inv.IsFull) return null;
        RawMaterialsPlace best = null;
        int bestNeed = 0;
        foreach (var p in places)
        {
            if (!p.Owner.ActiveInHierarchy || p.item == null || p.MaterialsCount <= 0 || p.GetMaterialPoint == null) continue;
            int need = FactoryRoom(p.item.id) - inv.GetItemAmount(p.item);
            // Machines that are nearly dry first.
            if (need > bestNeed) { bestNeed = need; best = p; }
        }
        if (best == null) return null;
        var place = best;
        int want = inv.GetItemAmount(place.item) + Math.Min(inv.Capacity - inv.ItemsCount, bestNeed);
        return new Job
        {
            Label = "take " + place.item.id, Target = place.GetMaterialPoint.Position, Stand = true,
            Done = () => inv.IsFull || inv.GetItemAmount(place.item) >= want || (place.MaterialsCount == 0 && inv.GetItemAmount(place.item) > 0),
        };
    }

    // ------------------------------------------------------------------ what the floor needs

    static ScriptableInventoryItem Kind(string id) => Game.Level.GameData.Asset<ScriptableInventoryItem>(id);

    SellPlace BestRack(ScriptableInventoryItem kind)
    {
        SellPlace best = null;
        int bestFree = 0;
        foreach (var r in racks)
        {
            if (!r.Owner.ActiveInHierarchy || !r.IsUnlocked || r.Item != kind || r.MyInventory == null) continue;
            int free = r.MyInventory.Capacity - r.IncomingAndHeld;
            if (free > bestFree) { bestFree = free; best = r; }
        }
        return best;
    }

    int RackRoom(ScriptableInventoryItem kind)
    {
        int room = 0;
        foreach (var r in racks)
            if (r.Owner.ActiveInHierarchy && r.IsUnlocked && r.Item == kind && r.MyInventory != null)
                room += Math.Max(0, r.MyInventory.Capacity - r.IncomingAndHeld);
        return room;
    }

    Factory BestFactoryFor(string materialId)
    {
        Factory best = null;
        int bestFree = 0;
        foreach (var f in factories)
        {
            if (!f.Owner.ActiveInHierarchy || !Uses(f, materialId)) continue;
            int free = f.MaxCapacity - f.MaterialsCount;
            if (free > bestFree) { bestFree = free; best = f; }
        }
        return best;
    }

    int FactoryRoom(string materialId)
    {
        int room = 0;
        foreach (var f in factories)
            if (f.Owner.ActiveInHierarchy && Uses(f, materialId))
            {
                // A machine whose output is backed up into racks that are full makes nothing worth fetching for.
                var product = f.TradeInfo.returningItems?.tradableItem;
                if (product != null && RackRoom(product) == 0 && f.ProductsCount > 0) continue;
                room += Math.Max(0, f.MaxCapacity - f.MaterialsCount);
            }
        return room;
    }

    static bool Uses(Factory f, string materialId)
    {
        foreach (var t in f.TradeInfo.tradableItems)
            if (t.tradableItem != null && t.tradableItem.id == materialId) return true;
        return false;
    }

    // ------------------------------------------------------------------ walking

    void PlanRoute()
    {
        corner = -1;
        if (!NavMesh.CalculatePath(player.Transform.Position, job.Target, NavMesh.AllAreas, route) || route.CornerCount < 2) return;
        corner = 1;
    }

    void Walk()
    {
        var pos = player.Transform.Position;
        Vector3 goal = job.Target;
        if (corner > 0 && corner < route.CornerCount - 1)
        {
            var c = route.Corners[corner];
            if (Flat(c - pos) < 0.6f) corner++;
            if (corner < route.CornerCount - 1) goal = route.Corners[corner];
        }
        float dist = Flat(job.Target - pos);
        if (dist < 0.35f)
        {
            finger.LetGo();
            lastProgressAt = Time.Now;
            detour = null;
            return;
        }
        if (detour is Vector3 d)
        {
            if (Flat(d - pos) < 0.5f || Time.Now > detourEnds) { detour = null; bestDistance = float.MaxValue; }
            else goal = d;
        }
        // Progress is getting closer to the spot; sliding along a rack or a customer is not.
        if (dist < bestDistance - 0.3f)
        {
            bestDistance = dist;
            lastProgressAt = Time.Now;
            detours = 0;
        }
        if (detour == null && Time.Now - lastProgressAt > 1.5f)
        {
            // Held up (a rack, a customer, a corner): step well aside, each time to the other side, and after a
            // few tries plan the route afresh.
            var ahead = goal - pos;
            ahead.Y = 0f;
            var dir = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitX;
            var side = new Vector3(-dir.Z, 0f, dir.X) * detourSide;
            detourSide = -detourSide;
            detour = pos + side * 3f - dir * 0.5f;
            detourEnds = Time.Now + 2f;
            lastProgressAt = Time.Now;
            bestDistance = dist;
            if (++detours >= 4) { detours = 0; PlanRoute(); }
            goal = detour.Value;
        }
        finger.Steer(player, stick, goal, 0f);
    }

    static float Flat(Vector3 d) { d.Y = 0f; return d.Length(); }

    /// <summary>What the bot sees, in one line (for finding out why it stands).</summary>
    public string Describe()
    {
        if (inv == null) return "no player";
        var sb = new System.Text.StringBuilder();
        sb.Append("carry ").Append(string.Join(",", inv.InventoryItems.Where(kv => kv.Value > 0).Select(kv => kv.Key + "=" + kv.Value)));
        var pp = player.Transform.Position;
        sb.Append($" at ({pp.X:0.0},{pp.Z:0.0})");
        if (job != null) sb.Append($" to ({job.Target.X:0.0},{job.Target.Z:0.0}) corner {corner}/{route.CornerCount}");
        sb.Append(" full=").Append(inv.IsFull).Append(" cap=").Append(inv.Capacity).Append(" input=").Append(player.InputConnected);
        foreach (var f in factories) if (f.Owner.ActiveInHierarchy) sb.Append($" | {f.Owner.Name} m{f.MaterialsCount} p{f.ProductsCount}/{f.MaxCapacity}{(f.IsProccessing ? " run" : "")}");
        foreach (var p in places) if (p.Owner.ActiveInHierarchy) sb.Append($" | {p.Owner.Name} {p.MaterialsCount}/{p.Capacity}");
        foreach (var r in racks) if (r.Owner.ActiveInHierarchy && r.IsUnlocked) sb.Append($" | {r.Owner.Name} {r.IncomingAndHeld}/{r.MyInventory?.Capacity}");
        foreach (var u in unlockers) if (Shown(u)) sb.Append($" | pad {u.data.prefsKey} {Remaining(u)} lv{u.data.unlockLevel}");
        var page = UpgradePage.Instance;
        if (page != null) sb.Append($" | page open={page.IsActive} canOpen={page.CanBeOpened} budget={UpgradeBudget:0} reserve={Reserve()}");
        sb.Append($" | customers {World.FindAll<Customer>().Count}");
        return sb.ToString();
    }
}
