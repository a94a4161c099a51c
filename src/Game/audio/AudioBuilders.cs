/*
 * Turns a level entry of kind "audio" into one scene object carrying the sound manager, vibration
 * and event hooks, with a child object for one-shots. Register runs at module load, so the kind
 * and the Play action are known before a level asks for them. BuildAudio reads and checks plain
 * fields at once, fills links to other entries through Ref callbacks, and leaves machine lookups
 * to ctx.Later. There AddWorkingLoop makes the animator raise MachineEvent, which
 * AnimatorAudioPlayer maps to the machine's clip.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Level;
using Game.UI;
using Plat;

namespace Game.Audio;

/// <summary>
/// The level kind "audio": the sound manager (its listener rectangle), the one-shot player, the vibration manager,
/// the sound events of the player's inventory, steps and the unlock areas, the theme loops started with the gameplay
/// panel, and the machines whose working animation clacks or whirrs. Also the action Play(sound event asset).
/// </summary>
public static class AudioBuilders
{
    /// <summary>The animator event a machine's working loop raises; the machine's clip plays on it.</summary>
    public const string MachineEvent = "MachineSound";

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("audio", BuildAudio);
        // The asset is looked up when the action is made, so a wrong name throws there and not at
        // the first play.
        Core.ActionList.Define("Play", (arg, l) =>
        {
            var sound = l.Asset<HyperAudioEvent>(arg) ?? throw new ArgumentException($"no sound event named \"{arg}\"");
            return sound.PlayClip;
        }, needsArg: true);
    }
#pragma warning restore CA2255

    /// <summary>
    /// One element of the entry's "machines" list; the @ only lets the keyword serve as a field
    /// name, so the name itself is "object".
    /// </summary>
    [Serializable]
    public class MachineSound
    {
        public string @object;
        public string clip;
        /// <summary>Seconds between two sounds while the machine works.</summary>
        public float every = 1f;
    }

    static void BuildAudio(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var manager = o.AddComponent<AudioManager>();
        manager.offset = e.Vec3("offset", Vector3.Zero);
        var area = e.Vec2("listenerArea", new Vector2(40f, 30f));
        // The negated test also rejects NaN, for which a plain "<= 0" would be false; infinity
        // passes "> 0" and needs its own check.
        if (!(area.X > 0f && area.Y > 0f) || !float.IsFinite(area.X) || !float.IsFinite(area.Y))
            throw e.Error("listenerArea", "both sides must be above 0");
        manager.ListenerArea = area;

        // The source goes on before AudioPlayer, whose Awake looks for one on the same object
        // before adding its own.
        var one = new SceneObject("AudioPlayer", o.Transform).AddComponent<AudioSource>();
        one.Volume = e.Float("oneShotVolume", 0.35f, 0f, 1f);
        one.Owner.AddComponent<AudioPlayer>().audioSource = one;

        o.AddComponent<VibrationManager>().minInterval = e.Float("vibrationInterval", 0.08f, 0f, 5f);

        var audio = o.AddComponent<GameAudio>();
        audio.collect = e.Asset<HyperAudioEvent>("collect", optional: true);
        audio.drop = e.Asset<HyperAudioEvent>("drop", optional: true);
        audio.step = e.Asset<HyperAudioEvent>("step", optional: true);
        audio.unlock = e.Asset<HyperAudioEvent>("unlock", optional: true);
        audio.cashCollect = e.Asset<HyperAudioEvent>("cashCollect", optional: true);
        audio.cashStacked = e.Asset<HyperAudioEvent>("cashStacked", optional: true);
        foreach (var name in e.Strings("theme"))
        {
            // A missing asset and one of the wrong type get separate errors, since only looping
            // events can join the theme.
            var any = ctx.Asset<DataAsset>(name) ?? throw e.Error("theme", $"no asset named \"{name}\"");
            audio.loops.Add(any as HyperAudioEvent_loop ?? throw e.Error("theme", $"asset \"{name}\" is a {any.GetType().Name}, not a HyperAudioEvent_loop"));
        }
        e.Ref<SceneObject>("listener", l =>
        {
            var listener = l.GetComponent<AudioListener>() ?? l.AddComponent<AudioListener>();
            manager.Listener = listener.Transform;
        }, optional: true);
        e.Ref<GameUIPanel>("panel", p => audio.gamePlayPanel = p, optional: true);

        // The player's sound fields are the audio's to fill: the player entry stays free of them.
        e.Ref<SceneObject>("player", p =>
        {
            var inv = p.GetComponentInChildren<Items.PlayerInventory>(true);
            if (inv != null)
            {
                // Only empty fields are filled, so a sound the inventory already has wins over the
                // level's.
                inv.resourceCollect_SFX ??= audio.collect;
                inv.resourceDrop_SFX ??= audio.drop;
            }
            var steps = p.GetComponentInChildren<Player.PlayerStepsHandler>(true);
            if (steps != null) steps.footStep_SFX ??= audio.step;
        }, optional: true);

        var machines = e.Value<List<MachineSound>>("machines", new List<MachineSound>());
        for (int i = 0; i < machines.Count; i++)
        {
            // Declared inside the loop, so each deferred callback below keeps its own entry and
            // field name, such as "machines[0]".
            var m = machines[i];
            string field = $"machines[{i}]";
            if (string.IsNullOrEmpty(m.@object)) throw e.Error(field + ".object", "a machine needs an object id");
            if (!GameClips.Exists(m.clip)) throw e.Error(field + ".clip", $"no sound \"{m.clip}\" (known: {string.Join(", ", GameClips.Names)}, {string.Join(", ", SynthClips.Names)})");
            // Written as a negated range so that NaN fails too; 0.1 and 30 themselves pass.
            if (!(m.every >= 0.1f && m.every <= 30f)) throw e.Error(field + ".every", $"{m.every} is outside 0.1..30");
            ctx.Later(() =>
            {
                var target = ctx.Object(m.@object) ?? throw e.Error(field + ".object", $"no object with id \"{m.@object}\"");
                // A check run stops once the id is known to exist, so it neither alters animators
                // nor reports a missing machine animator.
                if (ctx.IsCheckRun) return;
                // The machine's own animator, not a seated worker's.
                var animators = target.GetComponentsInChildren<Animator>(true);
                // A controller named "Machine" wins; otherwise the first animator with an
                // "IsWorking" parameter is taken, and having neither is an error.
                var animator = animators.FirstOrDefault(a => a.Controller?.Name == "Machine")
                    ?? animators.FirstOrDefault(a => a.Controller != null && a.Controller.Parameters.Any(p => p.Name == "IsWorking"))
                    ?? throw e.Error(field + ".object", $"object \"{m.@object}\" has no machine animator");
                AddWorkingLoop(animator, m.every);
                // The player must sit on the animator's own object, because it finds the animator
                // with GetComponent. If two entries name the same machine, the later clip replaces
                // the earlier, but the first interval stays.
                var player = animator.Owner.GetComponent<AnimatorAudioPlayer>() ?? animator.Owner.AddComponent<AnimatorAudioPlayer>();
                player.eventClips[MachineEvent] = GameClips.Get(m.clip);
            });
        }
    }

    /// <summary>Gives a machine animator a looping "Working" state (while "IsWorking") raising the sound event.</summary>
    public static void AddWorkingLoop(Animator animator, float every)
    {
        var c = animator.Controller;
        // An existing "Working" state is left as it is, so a repeated call adds no second state or
        // event, even with another interval.
        if (c == null || c.FindState("Working") != null) return;
        if (c.Parameters.All(p => p.Name != "IsWorking")) c.AddBool("IsWorking");
        // Read before "Working" is added, so that the fallback to the first state cannot pick the
        // new state itself.
        string idle = c.DefaultState ?? c.States.FirstOrDefault()?.Name;
        // The state lasts one interval and raises one event per pass: 0.5 gives two sounds a
        // second.
        c.AddState("Working", every).AddEvent(0.05f, MachineEvent);
        if (idle == null) return;
        c.AddTransition(idle, "Working", "IsWorking", true, 0.05f);
        c.AddTransition("Working", idle, "IsWorking", false, 0.05f);
        // The flag is read before the controller is assigned again and set afterwards, so a
        // machine already at work stays so whatever the assignment does to parameters.
        bool working = animator.GetBool("IsWorking");
        animator.Controller = c;
        if (working) animator.SetBool("IsWorking", true);
    }
}
