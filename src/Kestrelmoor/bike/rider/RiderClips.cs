/*
 * Turns hand-written key poses into AnimationClips and joins those into two animator controllers.
 * Pose builders such as SeatedIdle and Riding return a fresh Pose on each call, clip methods vary
 * them and pass timed keys to Make, and Make writes one Euler track per bone. RidingController and
 * WalkingController then tie clips to named states and set the Speed and airborne thresholds
 * between them. The under argument travels through all of this to the bone paths, so it must match
 * where the skeleton hangs below the animated object.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// The rider's clips, keyed by hand, and the riding animator built from them. Poses give Euler angles
/// (degrees) per bone against the standing rest pose; left and right limbs are mirrored.
/// </summary>
public static class RiderClips
{
    public const string Idle = "MotoIdle";
    public const string IdleToStart = "MotoIdleToStart";
    public const string Reverse = "MotoReverse";
    public const string Air = "MotoAir";
    public const string GetOff = "MotoGetOff";
    public const string Walk = "RiderWalk";
    public const string Stand = "RiderStand";
    public const string Brace = "RagdollBrace";

    public const string StateOnBike = "OnBike";
    /// <summary>
    /// Both controllers use this name: it plays the get-off clip in the riding one and the standing
    /// clip in the walking one.
    /// </summary>
    public const string StateOffBike = "OffBike";
    public const string StateRiding = "Riding";
    public const string StateReverse = "Reversing";
    public const string StateAir = "Airborne";
    public const string StateWalking = "Walking";

    /// <summary>
    /// Keys are the short bone names listed in Posed. Both and With change this same pose and
    /// return it for chaining, so a later call overrides an earlier one.
    /// </summary>
    sealed class Pose : Dictionary<string, Vector3>
    {
        /// <summary>Sets a pair of limbs; the right one mirrored (y and z turned the other way).</summary>
        public Pose Both(string limb, Vector3 left)
        {
            // Both("Arm", (-55, 0, -12)) stores that for LeftArm and (-55, 0, 12) for RightArm.
            this["Left" + limb] = left;
            this["Right" + limb] = new Vector3(left.X, -left.Y, -left.Z);
            return this;
        }

        /// <summary>
        /// Used after Both to break the symmetry: in SeatedIdle the left thigh goes from (-75, 0,
        /// -12) to (-40, 0, -22), while the right one keeps (-75, 0, 12).
        /// </summary>
        public Pose With(string bone, Vector3 e)
        {
            this[bone] = e;
            return this;
        }

        /// <summary>
        /// A second key pose must start from a copy; chaining on the first would change both keys
        /// at once and leave the clip without motion.
        /// </summary>
        public Pose Copy()
        {
            var p = new Pose();
            foreach (var (k, v) in this) p[k] = v;
            return p;
        }
    }

    /// <summary>
    /// Make walks this list, not the pose, so a pose entry whose name is missing here has no
    /// effect.
    /// </summary>
    static readonly string[] Posed =
    [
        "Hips", "Spine", "Spine1", "Spine2", "Neck", "Head",
        "LeftArm", "LeftForeArm", "LeftHand", "RightArm", "RightForeArm", "RightHand",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "RightUpLeg", "RightLeg", "RightFoot",
    ];

    /// <summary>
    /// Every posed bone gets a key at every time, even where the pose does not mention it, so no
    /// bone is left holding an angle from another clip.
    /// </summary>
    static AnimationClip Make(string name, WrapMode mode, string under, params (float t, Pose pose)[] keys)
    {
        var clip = new AnimationClip(name, mode);
        foreach (var bone in Posed)
        {
            // An empty prefix suits a skeleton directly below the animated object, as in
            // RagdollTemplate; the walker passes the name of its geometry object.
            var path = RiderSkeleton.PathOf(RiderSkeleton.B(bone), under);
            // A bone absent from a pose falls back to zero, the standing rest. In MotoGetOff the
            // left knee therefore runs from 30 degrees to 0, although Standing never names it.
            clip.SetEuler(path, keys.Select(k => (k.t, k.pose.TryGetValue(bone, out var e) ? e : Vector3.Zero)).ToArray());
        }
        return clip;
    }

    // Seated on the bike, upright, left foot reaching for the ground.
    static Pose SeatedIdle() => new Pose()
        .With("Hips", new Vector3(8, 0, 0)).With("Spine", new Vector3(4, 0, 0)).With("Spine1", new Vector3(4, 0, 0)).With("Spine2", new Vector3(4, 0, 0))
        .With("Neck", new Vector3(-8, 0, 0)).With("Head", new Vector3(-10, 0, 0))
        .Both("Arm", new Vector3(-55, 0, -12)).Both("ForeArm", new Vector3(-35, 0, 0)).Both("Hand", new Vector3(-10, 0, 0))
        .Both("UpLeg", new Vector3(-75, 0, -12)).Both("Leg", new Vector3(85, 0, 0)).Both("Foot", new Vector3(-5, 0, 0))
        .With("LeftUpLeg", new Vector3(-40, 0, -22)).With("LeftLeg", new Vector3(30, 0, 0));

    // Attack position: crouched over the bars, elbows up.
    static Pose Riding() => new Pose()
        .With("Hips", new Vector3(18, 0, 0)).With("Spine", new Vector3(8, 0, 0)).With("Spine1", new Vector3(8, 0, 0)).With("Spine2", new Vector3(6, 0, 0))
        .With("Neck", new Vector3(-15, 0, 0)).With("Head", new Vector3(-18, 0, 0))
        .Both("Arm", new Vector3(-65, 0, -25)).Both("ForeArm", new Vector3(-45, 0, 0)).Both("Hand", new Vector3(-10, 0, 0))
        .Both("UpLeg", new Vector3(-80, 0, -10)).Both("Leg", new Vector3(95, 0, 0)).Both("Foot", new Vector3(-10, 0, 0));

    /// <summary>
    /// Changes only what differs from Riding: the hips go from 18 to 24 degrees and Spine1 from 8
    /// to 12, while Spine, neck and head stay as they were.
    /// </summary>
    static Pose Tucked() => Riding()
        .With("Hips", new Vector3(24, 0, 0)).With("Spine1", new Vector3(12, 0, 0))
        .Both("UpLeg", new Vector3(-90, 0, -6)).Both("Leg", new Vector3(110, 0, 0)).Both("ForeArm", new Vector3(-60, 0, 0));

    /// <summary>
    /// Legs and spine are left out on purpose of the zero fallback, which keeps them straight.
    /// </summary>
    static Pose Standing() => new Pose().Both("Arm", new Vector3(0, 0, -8)).Both("ForeArm", new Vector3(-10, 0, 0));

    /// <summary>
    /// The first and last keys are the same pose, so the loop closes without a jump; the other
    /// looping clips keep this rule too.
    /// </summary>
    public static AnimationClip MotoIdle(string under)
    {
        var a = SeatedIdle();
        var b = a.Copy().With("Spine1", new Vector3(6, 0, 0)).With("Head", new Vector3(-12, 4, 0));
        return Make(Idle, WrapMode.Loop, under, (0f, a), (1.2f, b), (2.4f, a));
    }

    /// <summary>
    /// ClampForever holds the last key. RagdollTemplate relies on this when it samples at 10 s, far
    /// past 0.45 s, to get the full riding pose.
    /// </summary>
    public static AnimationClip MotoIdleToStart(string under) =>
        Make(IdleToStart, WrapMode.ClampForever, under, (0f, SeatedIdle()), (0.45f, Riding()));

    public static AnimationClip MotoReverse(string under)
    {
        // Paddling backwards with the left foot, looking over the shoulder.
        var a = SeatedIdle().With("LeftUpLeg", new Vector3(-55, 0, -20)).With("LeftLeg", new Vector3(35, 0, 0)).With("Head", new Vector3(-10, -25, 0));
        // Only the left leg changes between the keys, so the push comes from that leg while the
        // head stays turned.
        var b = a.Copy().With("LeftUpLeg", new Vector3(-15, 0, -20)).With("LeftLeg", new Vector3(25, 0, 0));
        return Make(Reverse, WrapMode.Loop, under, (0f, a), (0.5f, b), (1f, a));
    }

    public static AnimationClip MotoAir(string under)
    {
        var a = Tucked();
        var b = a.Copy().With("Head", new Vector3(-24, 0, 0)).Both("Arm", new Vector3(-72, 0, -30));
        return Make(Air, WrapMode.Loop, under, (0f, a), (0.6f, b), (1.2f, a));
    }

    public static AnimationClip MotoGetOff(string under) => Make(GetOff, WrapMode.ClampForever, under, (0f, SeatedIdle()), (0.3f, Standing()));

    public static AnimationClip RiderWalk(string under)
    {
        // The sign of s picks the leading leg. Step(1) puts the left thigh at -25 and the right at
        // 25, with knees at 10 and 35 and the arms swinging against the legs; Step(-1) swaps the
        // sides. Thighs and arms scale with s, but the knees depend on its sign alone.
        Pose Step(float s) => Standing()
            .With("LeftUpLeg", new Vector3(-25 * s, 0, 0)).With("RightUpLeg", new Vector3(25 * s, 0, 0))
            .With("LeftLeg", new Vector3(s > 0 ? 10 : 35, 0, 0)).With("RightLeg", new Vector3(s > 0 ? 35 : 10, 0, 0))
            .With("LeftArm", new Vector3(20 * s, 0, 8)).With("RightArm", new Vector3(-20 * s, 0, -8))
            .With("Spine", new Vector3(4, 0, 0));
        // Two steps make one cycle of 0.9 s, ending on the pose it began with.
        return Make(Walk, WrapMode.Loop, under, (0f, Step(1)), (0.45f, Step(-1)), (0.9f, Step(1)));
    }

    public static AnimationClip RiderStand(string under)
    {
        var a = Standing();
        var b = a.Copy().With("Spine1", new Vector3(2, 0, 0)).With("Head", new Vector3(-3, 5, 0));
        return Make(Stand, WrapMode.Loop, under, (0f, a), (1.5f, b), (3f, a));
    }

    /// <summary>What a thrown rider tries to do: tuck, arms up round the head, legs pulled in.</summary>
    public static AnimationClip RagdollBrace(string under)
    {
        var a = new Pose()
            .With("Spine", new Vector3(15, 0, 0)).With("Spine2", new Vector3(15, 0, 0)).With("Head", new Vector3(20, 0, 0))
            .Both("Arm", new Vector3(-110, 0, -25)).Both("ForeArm", new Vector3(-80, 0, 0))
            .Both("UpLeg", new Vector3(-60, 0, -10)).Both("Leg", new Vector3(90, 0, 0));
        // Arms, thighs and knees open a little and close again, while spine, head and forearms
        // hold still.
        var b = a.Copy().Both("Arm", new Vector3(-90, 0, -40)).Both("UpLeg", new Vector3(-40, 0, -15)).Both("Leg", new Vector3(60, 0, 0));
        return Make(Brace, WrapMode.Loop, under, (0f, a), (0.8f, b), (1.6f, a));
    }

    /// <summary>The riding animator: idle on the bike, riding, reversing, flying and off the bike.</summary>
    public static AnimatorController RidingController(string under)
    {
        // The two states with loop off end in a pose to be held: crouched for Riding, upright for
        // OffBike. No transition below enters or leaves OffBike, so Speed and isAirborne cannot
        // lead there.
        var c = new AnimatorController("RiderAnimator")
            .AddFloat("Speed").AddBool("isAirborne")
            .AddState(StateOnBike, MotoIdle(under))
            .AddState(StateRiding, MotoIdleToStart(under), loop: false)
            .AddState(StateReverse, MotoReverse(under))
            .AddState(StateAir, MotoAir(under))
            .AddState(StateOffBike, MotoGetOff(under), loop: false);
        // Entry and exit thresholds are kept apart so that a Speed near one of them does not
        // flicker between states: Riding starts above 0.6 and ends below 0.25, so 0.4 keeps
        // whichever state is current. On landing at 0.8 both exits from Airborne hold, which makes
        // their order matter; at 0.3 only the one to OnBike does. The -0.3 bound on leaving Riding
        // sends a Speed of -0.5 to Reversing instead of OnBike.
        c.AddTransition(StateOnBike, StateAir, 0.25f, AnimatorCondition.IsTrue("isAirborne"))
            .AddTransition(StateRiding, StateAir, 0.25f, AnimatorCondition.IsTrue("isAirborne"))
            .AddTransition(StateReverse, StateAir, 0.25f, AnimatorCondition.IsTrue("isAirborne"))
            .AddTransition(StateAir, StateRiding, 0.2f, AnimatorCondition.IsFalse("isAirborne"), AnimatorCondition.Above("Speed", 0.5f))
            .AddTransition(StateAir, StateOnBike, 0.3f, AnimatorCondition.IsFalse("isAirborne"))
            .AddTransition(StateOnBike, StateRiding, 0.15f, AnimatorCondition.Above("Speed", 0.6f))
            .AddTransition(StateRiding, StateOnBike, 0.4f, AnimatorCondition.Below("Speed", 0.25f), AnimatorCondition.Above("Speed", -0.3f))
            .AddTransition(StateOnBike, StateReverse, 0.3f, AnimatorCondition.Below("Speed", -0.3f))
            .AddTransition(StateRiding, StateReverse, 0.3f, AnimatorCondition.Below("Speed", -0.3f))
            .AddTransition(StateReverse, StateOnBike, 0.3f, AnimatorCondition.Above("Speed", -0.1f));
        return c;
    }

    /// <summary>The walking rider's animator: standing and walking by "Speed".</summary>
    public static AnimatorController WalkingController(string under) =>
        new AnimatorController("WalkerAnimator")
            .AddFloat("Speed")
            .AddState(StateOffBike, RiderStand(under))
            .AddState(StateWalking, RiderWalk(under))
            .AddTransition(StateOffBike, StateWalking, 0.2f, AnimatorCondition.Above("Speed", 0.2f))
            .AddTransition(StateWalking, StateOffBike, 0.25f, AnimatorCondition.Below("Speed", 0.1f));
}
