/*
 * Tests the camera that follows the player and visits other targets on request. Build makes a
 * scene with a player, two far spots and a camera rig; a test then queues CameraFocusData visits,
 * steps frames and checks the events, the queue, the current target or the pose. The tests on cut
 * input use PlayerTestRig instead, since they need a real player. All timing comes from the frames
 * run, mostly 1/60 s each.
 */
using System.Numerics;
using Game.Cameras;
using Plat;
using Xunit;

namespace Game.Tests;

public class CameraFollowTests
{
    const float Dt = 1f / 60f;

    sealed class Rig
    {
        public CameraFollow Follow;
        public Transform Home, A, B;
    }

    static Rig Build(float zoom = 1f)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        var rig = new Rig();
        Scenes.Register("cam", b =>
        {
            // The builder fills the rig's fields, so they can be used only once LoadNow below has
            // returned.
            rig.Home = b.Add("Player").Transform;
            rig.A = b.Add("A").Transform;
            rig.A.Position = new Vector3(20f, 0f, 0f);
            rig.B = b.Add("B").Transform;
            rig.B.Position = new Vector3(-20f, 0f, 10f);
            var o = b.Add("Rig");
            o.AddComponent<Camera>();
            rig.Follow = o.AddComponent<CameraFollow>();
            rig.Follow.camera = o.GetComponent<Camera>();
            rig.Follow.target = rig.Home;
            rig.Follow.zoom = zoom;
            // The same 0.6 is the distance allowed in the tests that check where the camera has
            // come to rest.
            rig.Follow.panDstLimit = 0.6f;
            rig.Follow.defaultProperties = new CameraFollow.Properties
            {
                positionOffset = new Vector3(0f, 17f, -12.5f),
                rotation = new Vector3(54f, 0f, 0f),
                fov = 40f,
                smoothTime = 0.12f,
                panSmoothTime = 0.45f,
            };
        });
        Scenes.LoadNow("cam");
        App.RunFrame(Dt);
        return rig;
    }

    /// <summary>
    /// Checks the condition before each frame and gives up silently when the time is over, so a
    /// caller must assert the outcome itself.
    /// </summary>
    static void RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += Dt) App.RunFrame(Dt);
    }

    [Theory]
    [InlineData(1f, 17f, -12.5f)]
    [InlineData(2f, 8.5f, -6.25f)]
    public void Zoom_divides_the_follow_offset(float zoom, float y, float z)
    {
        var rig = Build(zoom);
        // One second is over eight times the 0.12 s smooth time, so the camera has settled. Zoom 2
        // halves 17 and -12.5 to 8.5 and -6.25, while the 54° tilt stays.
        App.RunFor(1f, Dt);
        var p = rig.Follow.Transform.Position;
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(54f, rig.Follow.Transform.EulerAngles.X, 1);
    }

    [Fact]
    public void Two_requests_in_one_frame_show_in_turn_without_returning_home_between()
    {
        var rig = Build();
        var follow = rig.Follow;
        // The arguments after the target are the visit's seconds, the delay before it is queued,
        // whether it is precise (time counts from arrival), whether it cuts the player's input,
        // and whether the camera goes back afterwards.
        var first = new CameraFocusData(rig.A, 1f, 0f, false, false, true);
        var second = new CameraFocusData(rig.B, 1f, 0f, false, false, true);
        var followed = new List<Transform>();
        // Each change of target is noted in order, so a return home between the two visits would
        // show as an extra entry.
        follow.TargetChanged += () => followed.Add(follow.CurrentTarget);
        follow.AddFocusTarget(first);
        follow.AddFocusTarget(second);

        // Three changes alone are not enough: the last comes when the way home begins, and the
        // position check below needs the camera to have arrived.
        RunUntil(() => followed.Count == 3 && follow.IsFocusedOnOriginalTarget && !follow.IsChangingFocus, 10f);

        Assert.Equal(new[] { rig.A, rig.B, rig.Home }, followed);
        Assert.Empty(follow.FocusQueue);
        Assert.True(Vector3.Distance(follow.Transform.Position, rig.Home.Position + new Vector3(0, 17, -12.5f)) <= 0.6f);
    }

    [Fact]
    public void A_precise_visit_whose_target_is_never_reached_never_ends()
    {
        var rig = Build();
        var visit = new CameraFocusData(rig.A, 0.5f, 0f, true, false, true);
        bool ended = false;
        visit.FucuseEndedEvent += () => ended = true;
        rig.Follow.AddFocusTarget(visit);

        // 300 frames are 5 s, ten times the visit's 0.5 s, so a visit timed from its start would
        // have ended long before.
        for (int i = 0; i < 300; i++)
        {
            // The target runs away faster than the camera can close in.
            rig.A.Position += new Vector3(1f, 0f, 0f);
            App.RunFrame(Dt);
        }

        Assert.False(visit.HasReachedTheTargetArea);
        Assert.False(ended);
        Assert.Same(visit, rig.Follow.CurrentFocusData);
    }

    [Fact]
    public void A_precise_visit_counts_its_time_from_arrival()
    {
        var rig = Build();
        var visit = new CameraFocusData(rig.A, 0.5f, 0f, true, false, true);
        // -1 means the event has not come yet, since Time.Now can be 0.
        float started = -1, reached = -1, ended = -1;
        visit.FucuseStartedEvent += () => started = Time.Now;
        visit.CameraReachedTargetEvent += () => reached = Time.Now;
        visit.FucuseEndedEvent += () => ended = Time.Now;
        rig.Follow.AddFocusTarget(visit);

        RunUntil(() => ended >= 0, 10f);

        Assert.True(started >= 0 && reached > started);
        // The end falls on a frame, so up to two frames, about 0.033 s, are allowed above the 0.5
        // s.
        Assert.InRange(ended - reached, 0.5f, 0.5f + 2 * Dt);
    }

    [Fact]
    public void A_request_for_the_player_while_following_the_player_is_dropped()
    {
        var rig = Build();
        var visit = new CameraFocusData(rig.Home, 2f, 0f, false, true, true);
        bool started = false;
        visit.FucuseStartedEvent += () => started = true;
        rig.Follow.AddFocusTarget(visit);

        App.RunFrame(Dt);

        // The request is taken off the queue without becoming a visit: no start event and no
        // current data, although it asked for 2 s and an input cut.
        Assert.Empty(rig.Follow.FocusQueue);
        Assert.False(started);
        Assert.Null(rig.Follow.CurrentFocusData);
    }

    [Fact]
    public void With_movement_disallowed_the_pose_and_the_queue_stand_still()
    {
        var rig = Build();
        App.RunFor(0.5f, Dt);
        var pose = (rig.Follow.Transform.Position, rig.Follow.Transform.Rotation);
        rig.Follow.IsAllowedToMove = false;
        rig.Follow.AddFocusTarget(new CameraFocusData(rig.A, 1f, 0f, false, false, true));
        // The player moves as well, so a camera that still followed would change its pose and fail
        // the test.
        rig.Home.Position += new Vector3(3f, 0f, 0f);

        App.RunFor(2f, Dt);

        Assert.Equal(pose, (rig.Follow.Transform.Position, rig.Follow.Transform.Rotation));
        Assert.Single(rig.Follow.FocusQueue);
        Assert.Null(rig.Follow.CurrentFocusData);
        Assert.Same(rig.Home, rig.Follow.CurrentTarget);
    }

    [Fact]
    public void A_delayed_request_joins_the_queue_only_after_its_delay()
    {
        var rig = Build();
        rig.Follow.AddFocusTarget(new CameraFocusData(rig.A, 1f, 0.5f, false, false, true));
        App.RunFor(0.4f, Dt);
        // At 0.4 s the 0.5 s delay still runs; at 0.6 s it is over and the camera has turned to A.
        Assert.Same(rig.Home, rig.Follow.CurrentTarget);
        App.RunFor(0.2f, Dt);
        Assert.Same(rig.A, rig.Follow.CurrentTarget);
    }

    [Fact]
    public void Unlock_chain_requests_reach_the_camera_and_report_arrival()
    {
        var rig = Build();
        bool reached = false;
        var request = new Game.Core.CameraFocusRequest { Target = rig.A, FocusTime = 0.5f, PanBack = true };
        request.CameraReachedTargetEvent += () => reached = true;
        // The request goes through the static channel that the unlock chain uses, not through the
        // rig, so this also proves that the camera listens there.
        Game.Core.CameraFocusRequests.Submit(request);
        App.RunFrame(Dt);
        // One frame is too short for the 20-unit trip, so arrival must not be reported yet.
        Assert.False(reached);
        RunUntil(() => reached, 5f);
        Assert.True(reached);
        Assert.True(Vector3.Distance(rig.Follow.Transform.Position, rig.A.Position + new Vector3(0, 17, -12.5f)) <= 0.6f);
    }

    [Fact]
    public void Two_visits_to_the_same_spot_both_end_and_the_camera_comes_home()
    {
        var rig = Build();
        // Both visits share one target, so the second starts with the camera already there and
        // must still run its time and end.
        var first = new CameraFocusData(rig.A, 0.5f, 0f, false, false, true);
        var second = new CameraFocusData(rig.A, 0.5f, 0f, false, false, true);
        int ended = 0;
        first.FucuseEndedEvent += () => ended++;
        second.FucuseEndedEvent += () => ended++;
        rig.Follow.AddFocusTarget(first);
        rig.Follow.AddFocusTarget(second);

        RunUntil(() => ended == 2 && rig.Follow.IsFocusedOnOriginalTarget && !rig.Follow.IsChangingFocus, 10f);

        Assert.Equal(2, ended);
        Assert.Empty(rig.Follow.FocusQueue);
        Assert.Same(rig.Home, rig.Follow.CurrentTarget);
    }

    // Steering comes back when the visit ends, also when the camera stays on the visited spot.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_visit_that_cuts_the_input_gives_it_back_when_it_ends(bool autoFocusBack)
    {
        var rig = PlayerTestRig.Build();
        var spot = new SceneObject("Spot").Transform;
        spot.Position = new Vector3(12f, 0f, 0f);
        var visit = new CameraFocusData(spot, 0.5f, 0f, false, true, autoFocusBack);
        bool ended = false, cutWhileShown = false;
        // The input is read inside the start event, because by the time the loop below stops the
        // visit is over and the input may be back.
        visit.FucuseStartedEvent += () => cutWhileShown = !rig.Player.InputConnected;
        visit.FucuseEndedEvent += () => ended = true;
        rig.Camera.AddFocusTarget(visit);

        RunUntil(() => ended, 5f);
        App.RunFrame(Dt);

        Assert.True(ended && cutWhileShown);
        Assert.True(rig.Player.InputConnected);
        Assert.Same(autoFocusBack ? rig.Player.Transform : spot, rig.Camera.CurrentTarget);
    }

    [Fact]
    public void A_visit_that_stays_away_keeps_the_input_cut_while_more_visits_wait()
    {
        var rig = PlayerTestRig.Build();
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(12f, 0f, 0f);
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(-12f, 0f, 0f);
        // Neither visit returns home, so the first ends with the camera away and another visit
        // waiting. The input must still be cut when the second starts, and come back once that one
        // has ended.
        var first = new CameraFocusData(a, 0.5f, 0f, false, true, false);
        var second = new CameraFocusData(b, 0.5f, 0f, false, true, false);
        bool cutAtSecondStart = false, secondEnded = false;
        second.FucuseStartedEvent += () => cutAtSecondStart = !rig.Player.InputConnected;
        second.FucuseEndedEvent += () => secondEnded = true;
        rig.Camera.AddFocusTarget(first);
        rig.Camera.AddFocusTarget(second);

        RunUntil(() => secondEnded, 10f);

        Assert.True(cutAtSecondStart);
        Assert.True(rig.Player.InputConnected);
    }

    // 60 frames a second over 50 physics steps: the step pose moves 0, 1 or 2 steps a frame, the drawn pose moves
    // evenly. The camera aims at the drawn pose, so its aim moves evenly too.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_aims_at_where_a_moving_body_is_drawn(bool interpolate)
    {
        var rig = Build();
        var body = rig.Home.Owner.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Interpolate = interpolate;
        // At 6 units a second a frame is worth 0.1 and a physics step 0.12.
        body.Velocity = new Vector3(6f, 0f, 0f);
        // Half a second lets the body and the camera get going before the steps are measured.
        App.RunFor(0.5f, Dt);

        var offset = new Vector3(0f, 17f, -12.5f);
        var steps = new List<float>();
        float last = rig.Follow.TargetPos.X;
        for (int i = 0; i < 30; i++)
        {
            App.RunFrame(Dt);
            var drawn = interpolate ? body.InterpolatedPosition : rig.Home.Position;
            Assert.True(Vector3.Distance(drawn + offset, rig.Follow.TargetPos) < 1e-4f, $"frame {i}: aim {rig.Follow.TargetPos}, drawn {drawn}");
            steps.Add(rig.Follow.TargetPos.X - last);
            last = rig.Follow.TargetPos.X;
        }
        // Thirty frames hold about 25 physics steps, so without interpolation some frames see no
        // step and the aim stands still, below 0.05. With it, each frame must move 0.1 within
        // 0.005.
        if (interpolate) Assert.All(steps, d => Assert.InRange(d, 0.1f - 0.005f, 0.1f + 0.005f));
        else Assert.Contains(steps, d => d < 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-3f)]
    [InlineData(0.1f)]
    public void Quaternion_smoothing_stays_unit_and_holds_at_zero_time(float dt)
    {
        var from = Quat.Euler(10f, 20f, 0f);
        var to = Quat.Euler(54f, 180f, 0f);
        // The smoothing state is passed by reference and carried from call to call, so the loop
        // must go on with the same variable.
        var deriv = Quaternion.Identity;
        var q = CameraFollow.SmoothDamp(from, to, ref deriv, 0.12f, dt);
        if (dt == 0f) Assert.Equal(from, q);
        Assert.Equal(1f, q.Length(), 4);
        // 200 steps of 0.02 s make 4 s, over thirty times the smooth time, so the rotation must
        // have closed to within half a degree.
        for (int i = 0; i < 200; i++) q = CameraFollow.SmoothDamp(q, to, ref deriv, 0.12f, 0.02f);
        Assert.True(Quat.Angle(q, to) < 0.5f);
    }
}
