/*
 * Assembles a jointed figure from cubes, spheres and capsules, then poses it in code each frame
 * instead of playing keyframes on the limbs. Build creates the chain of pivots once and keeps the
 * joints that move. OnLateUpdate then chooses target angles from the animator's state name, eases
 * the stored angles toward them and writes the results to those joints. The stored angles outlast
 * a change of state, so one pose blends into the next.
 */
using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.World;

/// <summary>
/// A civilian built from primitives and posed by code from the civilian animator's state:
/// standing, terrified, talking with the hands, yelling, running, cheering, and ducked into cover
/// once the path's "hidingGrab" clip has played.
/// </summary>
public sealed class CivilianBody : Component
{
    /// <summary>The pivot the "hidingGrab" clip moves; the pose code leaves it alone.</summary>
    public const string FigurePath = "Figure";

    /// <summary>
    /// Build leaves this and the clips null. Without an animator the figure stands, and without
    /// clips it never ducks.
    /// </summary>
    public Animator? animator;
    public ClipAnimation? clips;
    Transform hips = null!, spine = null!, head = null!, shoulderL = null!, shoulderR = null!, elbowL = null!, elbowR = null!;
    Transform legL = null!, legR = null!, kneeL = null!, kneeR = null!;
    /// <summary>
    /// The run cycle's angle in radians, advanced only while running, and a fixed time offset for
    /// this civilian.
    /// </summary>
    float phase, seed;
    /// <summary>
    /// Only ever set to true, so the civilian stays ducked after the clip ends and whatever the
    /// animator does next.
    /// </summary>
    bool hiding;
    // Eased joint angles in degrees.
    float sp, hd, hdYaw, shL, shR, shLRoll, shRRoll, elL, elR, lgL, lgR, knL, knR, lift;

    /// <summary>
    /// These four materials are shared by all civilians, so changing one recolours everybody; only
    /// the shirt is chosen per figure.
    /// </summary>
    static readonly Material skin = new(new Color(0.9f, 0.72f, 0.58f), null, "CivilianSkin");
    static readonly Material trousers = new(new Color(0.22f, 0.24f, 0.3f), null, "CivilianTrousers");
    static readonly Material shoes = new(new Color(0.1f, 0.09f, 0.08f), null, "CivilianShoes");
    static readonly Material hair = new(new Color(0.2f, 0.13f, 0.08f), null, "CivilianHair");

    public bool IsHiding => hiding;

    /// <summary>Builds the figure under <paramref name="civilian"/>, dressed in <paramref name="shirt"/>.</summary>
    public static CivilianBody Build(SceneObject civilian, Material shirt)
    {
        var b = civilian.AddComponent<CivilianBody>();
        // Only the length of the name counts: 5 letters give 1.85, the fraction 0.85 and an offset
        // of about 5.34 radians. Names of equal length move in step.
        b.seed = (civilian.Name.Length * 0.37f) % 1f * MathF.Tau;
        var figure = CharacterBody.Pivot(FigurePath, civilian.Transform, Vector3.Zero);
        // The 0.95 must match the rest height in OnLateUpdate, which overwrites this position
        // every frame.
        var body = CharacterBody.Pivot("Body", figure, new Vector3(0, 0.95f, 0));
        b.hips = body;
        b.spine = CharacterBody.Pivot("Spine", body, Vector3.Zero);
        CharacterBody.Part(PrimitiveType.Cube, shirt, b.spine, new Vector3(0, 0.3f, 0), new Vector3(0.46f, 0.58f, 0.26f));
        CharacterBody.Part(PrimitiveType.Cube, trousers, body, new Vector3(0, -0.02f, 0), new Vector3(0.42f, 0.14f, 0.25f));
        b.head = CharacterBody.Pivot("Head", b.spine, new Vector3(0, 0.6f, 0));
        CharacterBody.Part(PrimitiveType.Sphere, skin, b.head, new Vector3(0, 0.16f, 0), new Vector3(0.28f, 0.31f, 0.28f));
        CharacterBody.Part(PrimitiveType.Sphere, hair, b.head, new Vector3(0, 0.24f, -0.03f), new Vector3(0.29f, 0.2f, 0.29f));
        b.shoulderL = CharacterBody.Pivot("ShoulderL", b.spine, new Vector3(-0.31f, 0.53f, 0));
        b.shoulderR = CharacterBody.Pivot("ShoulderR", b.spine, new Vector3(0.31f, 0.53f, 0));
        b.elbowL = Arm(b.shoulderL, shirt, "ElbowL");
        b.elbowR = Arm(b.shoulderR, shirt, "ElbowR");
        b.legL = CharacterBody.Pivot("LegL", body, new Vector3(-0.11f, -0.05f, 0));
        b.legR = CharacterBody.Pivot("LegR", body, new Vector3(0.11f, -0.05f, 0));
        b.kneeL = Leg(b.legL, "KneeL");
        b.kneeR = Leg(b.legR, "KneeR");
        return b;
    }

    /// <summary>
    /// The upper arm hangs on the shoulder and the forearm on the returned elbow, so turning the
    /// shoulder carries both and turning the elbow bends only the forearm.
    /// </summary>
    static Transform Arm(Transform shoulder, Material shirt, string elbowName)
    {
        CharacterBody.Part(PrimitiveType.Capsule, shirt, shoulder, new Vector3(0, -0.16f, 0), new Vector3(0.13f, 0.13f, 0.13f));
        var el = CharacterBody.Pivot(elbowName, shoulder, new Vector3(0, -0.32f, 0));
        CharacterBody.Part(PrimitiveType.Capsule, skin, el, new Vector3(0, -0.15f, 0), new Vector3(0.11f, 0.12f, 0.11f));
        return el;
    }

    static Transform Leg(Transform leg, string kneeName)
    {
        CharacterBody.Part(PrimitiveType.Capsule, trousers, leg, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.21f, 0.16f));
        // Hip 0.95, leg offset -0.05, knee -0.42 and shoe -0.42 put the shoe's centre 0.06 above
        // the figure's origin; change these lengths together.
        var knee = CharacterBody.Pivot(kneeName, leg, new Vector3(0, -0.42f, 0));
        CharacterBody.Part(PrimitiveType.Capsule, trousers, knee, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.2f, 0.14f));
        CharacterBody.Part(PrimitiveType.Cube, shoes, knee, new Vector3(0, -0.42f, 0.05f), new Vector3(0.14f, 0.08f, 0.25f));
        return knee;
    }

    protected override void OnLateUpdate()
    {
        float dt = GameTime.Delta;
        // No time passed means nothing to ease. A null hips means Build has not set up the joints.
        if (dt <= 0f || hips is null) return;
        if (!hiding && clips is not null && clips.IsPlaying("hidingGrab")) hiding = true;
        string state = animator?.CurrentStateName ?? "Idle";
        float t = GameTime.Time + seed;
        float breathe = MathF.Sin(t * 2f) * 2f;

        // Targets start from the standing pose, so a case sets only what differs, and an unknown
        // state name simply stands. Angles are in degrees, lift in scene units.
        float tSp = 3f + breathe, tHd = 0f, tHdYaw = 0f, tShL = 6f, tShR = 6f, tShLRoll = -4f, tShRRoll = 4f;
        float tElL = -12f, tElR = -12f, tLgL = 0f, tLgR = 0f, tKnL = 0f, tKnR = 0f, tLift = 0f;
        float rate = 8f;
        // Hiding is tested first and overrides any animator state.
        if (hiding)
        {
            // Ducked down, arms over the head.
            tSp = 35f; tHd = 20f; tShL = tShR = -150f; tElL = tElR = -70f; tShLRoll = -25f; tShRRoll = 25f;
            tLgL = tLgR = -80f; tKnL = tKnR = 110f;
        }
        else switch (state)
        {
            case "Terrified":
                // The easing damps this fast tremble: at rate 14 the 3 degree swing reaches the
                // spine as roughly 1.2.
                float shake = MathF.Sin(t * 31f) * 3f;
                tSp = -8f + shake; tHd = -10f; tHdYaw = MathF.Sin(t * 1.7f) * 25f;
                tShL = tShR = -115f; tElL = tElR = -95f; tShLRoll = -15f; tShRRoll = 15f;
                tLgL = tLgR = -20f; tKnL = tKnR = 30f; tLift = -0.06f;
                rate = 14f;
                break;
            case "Talking01":
                tShR = -35f + MathF.Sin(t * 3.2f) * 18f; tElR = -70f + MathF.Sin(t * 6.4f) * 20f;
                tHdYaw = MathF.Sin(t * 0.9f) * 12f; tHd = MathF.Sin(t * 2.1f) * 4f;
                break;
            case "Talking02":
                tShL = -30f + MathF.Sin(t * 2.6f) * 14f; tShR = -30f - MathF.Sin(t * 2.6f) * 14f;
                tElL = tElR = -55f; tShLRoll = -30f; tShRRoll = 30f; tHd = MathF.Sin(t * 3f) * 7f;
                break;
            case "Yelling":
                // At wave = 1 the shoulders aim for -142 and -178 and the rolls for -30 and 10, so
                // the arms pump in turn while swaying to the same side.
                float wave = MathF.Sin(t * 9f);
                tShL = -160f + wave * 18f; tShR = -160f - wave * 18f; tElL = tElR = -20f;
                tShLRoll = -20f - wave * 10f; tShRRoll = 20f - wave * 10f; tHd = -22f; tSp = -6f;
                rate = 14f;
                break;
            case "Run":
                // Accumulated rather than taken from the clock, so a new run continues the stride
                // where the last one stopped.
                phase += dt * 11f;
                float s = MathF.Sin(phase);
                // At s = 1 the left leg aims for -45 with its knee at 70, the right for 45 with a
                // straight knee; each arm takes the opposite sign to the leg on its side.
                tLgL = -s * 45f; tLgR = s * 45f; tKnL = MathF.Max(0f, s) * 70f; tKnR = MathF.Max(0f, -s) * 70f;
                tShL = s * 45f; tShR = -s * 45f; tElL = tElR = -80f; tSp = 16f;
                // Highest as the legs pass each other and zero at full stride, so the body bobs
                // twice per cycle.
                tLift = MathF.Abs(MathF.Cos(phase)) * 0.06f;
                rate = 20f;
                break;
            case "Victory":
                // The negative half of the sine is cut off, leaving a crouch between hops: at 0
                // the knees bend 25 degrees, at 1 the legs are straight and the body is 0.15 up.
                float hop = MathF.Max(0f, MathF.Sin(t * 6f));
                tShL = tShR = -170f; tElL = tElR = -10f; tShLRoll = -15f; tShRRoll = 15f; tHd = -12f;
                tLift = hop * 0.15f; tKnL = tKnR = (1f - hop) * 25f; tLgL = tLgR = -(1f - hop) * 12f;
                rate = 16f;
                break;
        }

        // The exponential keeps the easing speed independent of frame rate and k below or at 1, so
        // a long frame cannot overshoot. Rate 8 at 1/60 s gives about 0.125.
        float k = 1f - MathF.Exp(-rate * dt);
        sp += (tSp - sp) * k; hd += (tHd - hd) * k; hdYaw += (tHdYaw - hdYaw) * k;
        shL += (tShL - shL) * k; shR += (tShR - shR) * k; shLRoll += (tShLRoll - shLRoll) * k; shRRoll += (tShRRoll - shRRoll) * k;
        elL += (tElL - elL) * k; elR += (tElR - elR) * k;
        lgL += (tLgL - lgL) * k; lgR += (tLgR - lgR) * k; knL += (tKnL - knL) * k; knR += (tKnR - knR) * k;
        lift += (tLift - lift) * k;

        hips.LocalPosition = new Vector3(0f, 0.95f + lift, 0f);
        spine.LocalRotation = MathUtil.Euler(sp, 0f, 0f);
        // The head hangs on the spine, so subtracting half the lean leaves it following the other
        // half: hiding gives 20 - 17.5 = 2.5 here, 37.5 in all.
        head.LocalRotation = MathUtil.Euler(hd - sp * 0.5f, hdYaw, 0f);
        // The whole lean is taken out, so shoulder targets are measured from an upright body:
        // hiding writes -185, which the 35 degree spine brings back to -150.
        shoulderL.LocalRotation = MathUtil.Euler(shL - sp, 0f, shLRoll);
        shoulderR.LocalRotation = MathUtil.Euler(shR - sp, 0f, shRRoll);
        elbowL.LocalRotation = MathUtil.Euler(elL, 0f, 0f);
        elbowR.LocalRotation = MathUtil.Euler(elR, 0f, 0f);
        legL.LocalRotation = MathUtil.Euler(lgL, 0f, 0f);
        legR.LocalRotation = MathUtil.Euler(lgR, 0f, 0f);
        kneeL.LocalRotation = MathUtil.Euler(knL, 0f, 0f);
        kneeR.LocalRotation = MathUtil.Euler(knR, 0f, 0f);
    }
}
