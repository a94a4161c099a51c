/*
 * Pays a task reward into the player's inventory and animates the cash flying to the HUD. A
 * routine begun in Start subscribes OnRewarded to the task handler; each reward then resets the
 * shared counters and calls Launch once per piece. A piece flies two RewardLeg runs through the
 * SplashHandler: out from the player to a random point, then, after a staggered wait, to the
 * landing place. PieceDone counts landed pieces and those that could not launch, and the last one
 * turns the HUD's splash flag back on.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Player;
using Game.UI;
using Plat;

namespace Game.Guidance;

/// <summary>
/// Plays a taken reward: the cash is added to the player at once (so quitting mid-flight loses nothing and nothing
/// is paid twice), then a shower of cash pieces bursts out around the player and flies, one after another, into
/// the HUD's cash counter.
/// </summary>
public class TaskRewarder : Behaviour
{
    /// <summary>
    /// Seconds over which the pieces' departures for the HUD are spread; the flight time itself
    /// comes from each leg's splash data.
    /// </summary>
    public const float splashToUIDiffrenceTime = 0.65f;

    public GameTaskHandler gameTaskHandler;
    public InventoryItem_Cash cash;
    public PlayerProvider playerProvider;
    public TaskRewardSplashObject rewardPieceTemplate;
    public SplashData2D splashData;
    public SplashData2D splashDataPart2;
    public RandomInRanges firstPartSplashRandomRange = new() { ranges = [new Vector2(1.2f, 2.4f)] };
    /// <summary>The HUD's cash counter the pieces fly into.</summary>
    public InventoryUIItem item;
    /// <summary>Where the pieces land without a HUD counter.</summary>
    public Transform fallbackTarget;
    /// <summary>The full-screen rectangle the pieces fly across.</summary>
    public UIRect flightRoot;
    public int splashCount;
    public int doneSplashCount;
    public float diffrenceBetweenSplash;
    /// <summary>
    /// Wait given to the next piece that ends its burst; it grows by one gap each time, so pieces
    /// leave in the order their bursts end.
    /// </summary>
    public float currentDiff;

    bool subscribed;

    /// <summary>
    /// Both counters are zero before the first reward, so this starts out false.
    /// </summary>
    public bool IsShowering => doneSplashCount < splashCount;

    protected override void Start() => StartRoutine(Subscribe());

    System.Collections.IEnumerator Subscribe()
    {
        // The singletons are looked up only after the frame ends, which leaves other objects that
        // frame to set their Instance.
        yield return Wait.EndOfFrame;
        if (gameTaskHandler == null) gameTaskHandler = GameTaskHandler.Instance;
        if (gameTaskHandler != null) { gameTaskHandler.OnRewardedEvent += OnRewarded; subscribed = true; }
        // An item assigned beforehand stays in use when the HUD has no entry for this cash.
        if (InventoryUIDisplayer.Instance != null && cash != null) item = InventoryUIDisplayer.Instance.GetUIItem(cash.id) ?? item;
        if (splashData != null && cash != null && !string.IsNullOrEmpty(cash.icon)) splashData.splashSprite = Sprites.Get(cash.icon);
        if (splashData != null) splashData.startPosConverterCamera = WorldCamera.Camera;
        if (splashDataPart2 != null) splashDataPart2.endPosConverterCamera = UICamera.Camera;
    }

    protected override void OnDestroy()
    {
        if (subscribed && gameTaskHandler != null) gameTaskHandler.OnRewardedEvent -= OnRewarded;
    }

    public void OnRewarded(int amount)
    {
        // Comes before the add, so the HUD's splash flag is already off when the cash amount
        // changes.
        SetHudSplash(false);
        var inv = playerProvider?.PlayerInventory;
        if (inv != null && cash != null && amount > 0) inv.Add(cash, amount, Transform);
        // Both counters must be set before the loop, because Launch can call PieceDone at once.
        doneSplashCount = 0;
        splashCount = Rand.Range(14, 18);
        // With 16 pieces the gap is 0.65 / 16, about 0.041 s: the first piece waits 0.041 s and
        // the last 0.65 s.
        diffrenceBetweenSplash = currentDiff = splashToUIDiffrenceTime / splashCount;
        for (int i = 0; i < splashCount; i++) Launch();
    }

    void Launch()
    {
        var runner = SplashHandler.Ensure();
        var player = playerProvider?.PlayerController?.Transform;
        // A piece that cannot fly still counts as done; otherwise the total would never be reached
        // and the HUD flag would stay off.
        if (rewardPieceTemplate == null || flightRoot == null || player == null || runner == null) { PieceDone(null); return; }
        var piece = rewardPieceTemplate.Get<TaskRewardSplashObject>(true);
        var size = splashData?.imageSize ?? new Vector2(72, 72);
        piece.Initial(flightRoot.Transform, splashData?.splashSprite ?? Sprites.Get("banknote"), size, true);
        var rect = piece.MyRectransform ?? piece.GetComponent<UIRect>();
        var circle = Rand.InsideUnitCircle();
        // Each axis draws its own scale and height is unchanged: circle (0.5, -0.5) with draws 2.0
        // and 1.2 shifts the point by (1.0, 0, -0.6).
        var burst = player.Position + new Vector3(circle.X * firstPartSplashRandomRange.GetRandomValue(), 0f, circle.Y * firstPartSplashRandomRange.GetRandomValue());
        var leg1 = new RewardLeg(this, rect, player.Position, burst, null, splashData);
        leg1.SplashEndEvent = (_, _) =>
        {
            float wait = currentDiff;
            currentDiff += diffrenceBetweenSplash;
            piece.CallAfter(wait, () =>
            {
                // Built after the wait, so it starts from the piece's anchored position at that
                // moment, and FromAnchored overrides the burst point.
                var leg2 = new RewardLeg(this, rect, burst, Vector3.Zero, Landing, splashDataPart2) { FromAnchored = rect.AnchoredPosition };
                leg2.SplashEndEvent = (l, _) => PieceDone(piece, l);
                runner.StartSplash(leg2, piece);
            });
        };
        runner.StartSplash(leg1, piece);
    }

    static void SetHudSplash(bool on)
    {
        if (InventoryUIDisplayer.Instance != null) InventoryUIDisplayer.Instance.ShouldSendSplash = on;
    }

    Transform Landing => item != null ? (item.IconTransform ?? item.Transform) : fallbackTarget;

    void PieceDone(TaskRewardSplashObject piece, ISplashLerper leg = null)
    {
        if (item != null && piece != null) item.OnUISplashRecieved(leg, piece);
        if (piece != null) piece.Owner.SetActive(false);
        doneSplashCount += 1;
        if (doneSplashCount >= splashCount) SetHudSplash(true);
    }

    /// <summary>A point of the world seen through the world camera, in the flight rectangle's units about its centre.</summary>
    internal Vector2 WorldToRect(Vector3 world)
    {
        var cam = WorldCamera.Camera ?? Camera.Main;
        if (cam == null || flightRoot == null) return Vector2.Zero;
        var v = cam.WorldToViewportPoint(world);
        var size = flightRoot.Size;
        // Viewport 0.5 is the centre: on a 1000 by 600 rectangle, (0.75, 0.5) becomes (250, 0).
        return new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
    }

    /// <summary>A UI element's place in the flight rectangle's units about its centre.</summary>
    internal Vector2 UiToRect(Transform ui)
    {
        if (ui == null || flightRoot == null) return Vector2.Zero;
        var local = flightRoot.Transform.InverseTransformPoint(ui.Position);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>One leg of a piece: from a world point (or where the piece is) to a world point or a UI element.</summary>
    sealed class RewardLeg : SplashLerper
    {
        readonly TaskRewarder owner;
        readonly UIRect rect;
        readonly Vector3 from, to;
        readonly Transform toUi;
        readonly SplashData2D data;
        readonly float duration;
        SplashHelper helper;
        public Vector2? FromAnchored;

        public RewardLeg(TaskRewarder owner, UIRect rect, Vector3 from, Vector3 to, Transform toUi, SplashData2D data)
        {
            this.owner = owner;
            this.rect = rect;
            this.from = from;
            this.to = to;
            this.toUi = toUi;
            this.data = data;
            // At least 0.05 s, so a data duration of 0.02 becomes 0.05.
            duration = data != null ? Math.Max(0.05f, data.GetDuration()) : 0.5f;
        }

        public override float SplashDuration => duration;

        /// <summary>
        /// OnSplashLoop reads this helper, so the start call must come first.
        /// </summary>
        public override void OnSplashStart() => helper = new SplashHelper(data);

        public override void OnSplashLoop(float t)
        {
            if (rect == null) return;
            // Both ends are worked out again on every call, so a leg keeps to its world points or
            // UI target while the camera or the target moves; only FromAnchored stays fixed.
            var a = FromAnchored ?? owner.WorldToRect(from);
            var b = toUi != null ? owner.UiToRect(toUi) : owner.WorldToRect(to);
            var o = helper.GetLerpOffset(t);
            rect.AnchoredPosition = a + (b - a) * helper.Weight(t) + new Vector2(o.X, o.Y);
        }
    }
}
