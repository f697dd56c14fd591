using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.Kit;

/// <summary>The kit's animator states and parameters, shared by every kit character.</summary>
public static class KitAnimator
{
    public static readonly string[] Flags = { "IsDead", "IsRolling", "IsHit", "IsAiming", "IsCrouching" };

    /// <summary>A controller whose states follow the character's flags and speed, highest priority first.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("KitCharacter");
        c.AddFloat("Speed");
        foreach (var f in Flags) c.AddBool(f);
        c.AddBool("IsGrounded", true);
        c.AddTrigger("Shoot").AddTrigger("Hit").AddTrigger("Attack").AddTrigger("Reload").AddInt("ReloadID");
        string[] states = { "Death", "Roll", "Hit", "Aim", "Crouch", "Run", "Walk", "Idle" };
        foreach (var s in states) c.AddState(s);
        c.DefaultState = c.FindState("Idle");
        for (int i = 0; i < states.Length; i++)
        {
            var t = c.AddAnyStateTransition(states[i]);
            // Each state holds only while no higher one applies.
            for (int k = 0; k < Math.Min(i, Flags.Length); k++) t.When(Flags[k], ConditionMode.IfNot);
            if (i < Flags.Length) t.When(Flags[i], ConditionMode.If);
            else if (states[i] == "Run") t.When("Speed", ConditionMode.Greater, 3.2f);
            else if (states[i] == "Walk") t.When("Speed", ConditionMode.Greater, 0.25f).When("Speed", ConditionMode.Less, 3.2f);
            else t.When("Speed", ConditionMode.Less, 0.25f);
        }
        return c;
    }

    static AnimatorController? shared;

    /// <summary>One controller for every kit character: animators keep their own state.</summary>
    public static AnimatorController Shared => shared ??= CreateController();
}

/// <summary>
/// A character built from primitives (torso, head, arms, legs, a held weapon) and posed by code:
/// idle, walk, run, crouch, roll, aim, hit and death follow the animator's state, walking legs
/// follow the speed. The main colour tells the player, companions and enemies apart.
/// </summary>
public sealed class CharacterBody : Component
{
    public static readonly Color PlayerColor = new(0.15f, 0.4f, 0.95f);
    public static readonly Color EnemyColor = new(0.85f, 0.12f, 0.1f);
    public static readonly Color CompanionColor = new(0.15f, 0.75f, 0.25f);

    public Animator? animator;
    Transform body = null!, hips = null!, spine = null!, head = null!;
    Transform shoulderL = null!, shoulderR = null!, elbowL = null!, elbowR = null!;
    Transform legL = null!, legR = null!, kneeL = null!, kneeR = null!;
    /// <summary>Where a held weapon goes.</summary>
    public Transform rightHand { get; private set; } = null!;

    const float UpperArm = 0.34f, Forearm = 0.32f;
    /// <summary>Where a one-handed gun is held in front of the shoulder while aiming, and a shouldered one.</summary>
    public float pistolReach = 0.58f, rifleReach = 0.3f;

    ShooterManager? shooter;
    ShooterInput? input;
    AICharacter? ai;
    ThirdPersonController? player;
    float trackYaw, trackPitch, twist, reloadPhase;
    const float RifleTwist = 40f;

    // Current joint angles (degrees), eased toward each pose.
    float bodyPitch, bodyDrop, spinePitch, headPitch, hipsLift = 0.45f;
    float shLPitch, shRPitch, shLYaw, shRYaw, elL, elR, lgL, lgR, knL, knR;
    float phase, rollAngle, kick;
    string? lastState;

    /// <summary>Adds the figure under <paramref name="character"/> and the animator that drives it.</summary>
    public static CharacterBody Build(SceneObject character, Color main)
    {
        var anim = character.GetComponent<Animator>() ?? character.AddComponent<Animator>();
        // Every figure shares one controller and its colour's materials: a respawn makes none.
        anim.Controller ??= KitAnimator.Shared;
        var b = character.AddComponent<CharacterBody>();
        b.animator = anim;
        var (cloth, dark) = Clothes(main);

        b.body = Pivot("Body", character.Transform, new Vector3(0, 0.5f, 0));
        b.hips = Pivot("Hips", b.body, new Vector3(0, 0.45f, 0));
        b.spine = Pivot("Spine", b.hips, Vector3.Zero);
        Part(PrimitiveType.Cube, cloth, b.spine, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.28f));
        Part(PrimitiveType.Cube, dark, b.hips, new Vector3(0, -0.02f, 0), new Vector3(0.44f, 0.14f, 0.26f));
        b.head = Pivot("Head", b.spine, new Vector3(0, 0.62f, 0));
        Part(PrimitiveType.Sphere, Skin, b.head, new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.32f, 0.3f));
        Part(PrimitiveType.Cube, cloth, b.head, new Vector3(0, 0.3f, 0.02f), new Vector3(0.32f, 0.08f, 0.32f));

        b.shoulderL = Pivot("ShoulderL", b.spine, new Vector3(-0.33f, 0.55f, 0));
        b.shoulderR = Pivot("ShoulderR", b.spine, new Vector3(0.33f, 0.55f, 0));
        b.elbowL = Arm(b.shoulderL, cloth, "ElbowL", out _);
        b.elbowR = Arm(b.shoulderR, cloth, "ElbowR", out var hand);
        b.rightHand = hand;
        b.legL = Pivot("LegL", b.hips, new Vector3(-0.12f, -0.05f, 0));
        b.legR = Pivot("LegR", b.hips, new Vector3(0.12f, -0.05f, 0));
        b.kneeL = Leg(b.legL, dark, "KneeL");
        b.kneeR = Leg(b.legR, dark, "KneeR");
        return b;
    }

    static readonly Material Skin = new(new Color(0.93f, 0.76f, 0.62f), null, "Skin");
    static readonly Material Boots = new(new Color(0.12f, 0.1f, 0.09f), null, "Boots");
    static readonly Dictionary<Color, (Material cloth, Material dark)> clothes = new();

    static (Material, Material) Clothes(Color main)
    {
        if (clothes.TryGetValue(main, out var m)) return m;
        m = (new Material(main, null, "Cloth"),
            new Material(new Color(main.R * 0.35f + 0.08f, main.G * 0.35f + 0.08f, main.B * 0.35f + 0.1f), null, "Trousers"));
        clothes[main] = m;
        return m;
    }

    static Transform Arm(Transform shoulder, Material cloth, string elbowName, out Transform hand)
    {
        Part(PrimitiveType.Capsule, cloth, shoulder, new Vector3(0, -0.18f, 0), new Vector3(0.14f, 0.14f, 0.14f));
        var el = Pivot(elbowName, shoulder, new Vector3(0, -UpperArm, 0));
        Part(PrimitiveType.Capsule, Skin, el, new Vector3(0, -0.16f, 0), new Vector3(0.12f, 0.13f, 0.12f));
        hand = Pivot(elbowName == "ElbowR" ? "RightHand" : "LeftHand", el, new Vector3(0, -Forearm, 0));
        return el;
    }

    static Transform Leg(Transform leg, Material dark, string kneeName)
    {
        Part(PrimitiveType.Capsule, dark, leg, new Vector3(0, -0.2f, 0), new Vector3(0.17f, 0.22f, 0.17f));
        var knee = Pivot(kneeName, leg, new Vector3(0, -0.42f, 0));
        Part(PrimitiveType.Capsule, dark, knee, new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.21f, 0.15f));
        Part(PrimitiveType.Cube, Boots, knee, new Vector3(0, -0.42f, 0.05f), new Vector3(0.15f, 0.08f, 0.26f));
        return knee;
    }

    /// <summary>A gun-shaped block in the right hand, pointing along the forearm's forward once aimed.</summary>
    public static SceneObject AddHeldWeapon(CharacterBody b, Color color, float length = 0.55f)
    {
        var mat = new Material(color, null, "Gun");
        var gun = new SceneObject("HeldWeapon", b.rightHand);
        gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(PrimitiveType.Cube, mat, gun.Transform, new Vector3(0, 0.02f, length * 0.35f), new Vector3(0.08f, 0.12f, length));
        Part(PrimitiveType.Cube, mat, gun.Transform, new Vector3(0, -0.09f, 0.02f), new Vector3(0.06f, 0.14f, 0.08f));
        return gun;
    }

    /// <summary>An empty joint at <paramref name="at"/> under <paramref name="parent"/>: what a pose turns.</summary>
    public static Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>One primitive of a body, placed and scaled under its joint.</summary>
    public static void Part(PrimitiveType kind, Material m, Transform parent, Vector3 at, Vector3 scale)
    {
        var r = MeshRenderer.Create(kind, m, at, parent, kind.ToString());
        r.Transform.LocalScale = scale;
    }

    protected override void OnStart()
    {
        shooter = GetComponent<ShooterManager>();
        input = GetComponent<ShooterInput>();
        ai = GetComponent<AICharacter>();
        player = GetComponent<ThirdPersonController>();
    }

    /// <summary>A shot's jolt through the arms.</summary>
    public void Kick() => kick = 1f;

    protected override void OnLateUpdate()
    {
        float dt = GameTime.Delta;
        if (dt <= 0f || body is null) return;
        var a = animator;
        string state = a?.CurrentStateName ?? "Idle";
        float speed = a?.GetFloat("Speed") ?? 0f;
        if (a is not null && a.IsTriggerSet("Shoot")) { a.ResetTrigger("Shoot"); Kick(); }
        if (state != lastState)
        {
            if (state == "Roll") rollAngle = 0f;
            lastState = state;
        }

        phase += dt * (2.2f + speed * 1.6f);
        float swing = MathF.Sin(phase);
        float stride = Math.Clamp(speed / 4.5f, 0f, 1.2f);
        float breathe = MathF.Sin(GameTime.Time * 2f) * 2f;

        // Targets: a neutral stand, then what the state changes.
        float tBodyPitch = 0f, tDrop = 0f, tSpine = 4f + breathe, tHead = 0f, tHips = 0.45f;
        float tShL = 8f, tShR = 8f, tShLYaw = 0f, tShRYaw = 0f, tElL = -10f, tElR = -10f;
        float tLgL = 0f, tLgR = 0f, tKnL = 0f, tKnR = 0f;
        float rate = 12f;

        if (state is "Walk" or "Run" or "Aim" or "Idle")
        {
            float legAmp = 38f * stride, armAmp = 30f * stride;
            tLgL = -swing * legAmp; tLgR = swing * legAmp;
            tKnL = MathF.Max(0f, swing) * legAmp * 1.3f; tKnR = MathF.Max(0f, -swing) * legAmp * 1.3f;
            tShL = swing * armAmp + 8f; tShR = -swing * armAmp + 8f;
            tElL = tElR = -15f - 25f * stride;
            if (state == "Run") tSpine = 14f;
        }
        switch (state)
        {
            case "Aim":
                tShR = -88f; tElR = 0f; tShRYaw = 0f;
                // A pistol leaves the other arm at the side; a long gun's support hand is placed on it below.
                if (shooter?.rWeapon is { upperBodyID: < 1f }) { tShL = 8f; tElL = -15f; }
                else { tShL = -80f; tShLYaw = 35f; tElL = -25f; }
                tSpine = 6f;
                break;
            case "Crouch":
                tDrop = -0.32f; tLgL = tLgR = -75f; tKnL = tKnR = 105f; tSpine = 22f;
                tShR = -60f; tElR = -20f; tShL = -40f; tElL = -40f;
                if (stride > 0.05f) { tLgL += -swing * 15f; tLgR += swing * 15f; }
                break;
            case "Roll":
                rollAngle += 360f / 0.55f * dt;
                tLgL = tLgR = -100f; tKnL = tKnR = 120f; tShL = tShR = -100f; tElL = tElR = -90f; tSpine = 40f;
                // Curled up round the hips, the ball turns about its middle and stays above the ground.
                tDrop = 0.15f; tHips = 0.05f;
                rate = 20f;
                break;
            case "Hit":
                tSpine = -18f; tHead = -15f; tShL = tShR = -30f; tElL = tElR = -50f;
                rate = 25f;
                break;
            case "Death":
                tBodyPitch = -88f; tDrop = -0.35f; tShL = -150f; tShR = -140f; tLgL = -10f; tLgR = 12f;
                rate = 5f;
                break;
        }
        if (state != "Roll") rollAngle = MathF.Min(rollAngle, 360f) >= 359f ? 0f : rollAngle * MathF.Max(0f, 1f - dt * 20f);
        if (kick > 0f)
        {
            tShR -= 12f * kick; tShL -= 8f * kick;
            kick = MathF.Max(0f, kick - dt * 8f);
        }

        float k = 1f - MathF.Exp(-rate * dt);
        bodyPitch += (tBodyPitch - bodyPitch) * k;
        bodyDrop += (tDrop - bodyDrop) * k;
        hipsLift += (tHips - hipsLift) * k;
        spinePitch += (tSpine - spinePitch) * k;
        headPitch += (tHead - headPitch) * k;
        shLPitch += (tShL - shLPitch) * k; shRPitch += (tShR - shRPitch) * k;
        shLYaw += (tShLYaw - shLYaw) * k; shRYaw += (tShRYaw - shRYaw) * k;
        elL += (tElL - elL) * k; elR += (tElR - elR) * k;
        lgL += (tLgL - lgL) * k; lgR += (tLgR - lgR) * k;
        knL += (tKnL - knL) * k; knR += (tKnR - knR) * k;

        body.LocalPosition = new Vector3(0f, 0.5f + bodyDrop, 0f);
        body.LocalRotation = MathUtil.Euler(bodyPitch + (state == "Roll" ? rollAngle : 0f), 0f, 0f);
        hips.LocalPosition = new Vector3(0f, hipsLift, 0f);
        // A long gun turns the chest into the stance, bringing the support shoulder forward.
        float tTwist = state is "Roll" or "Death" or "Hit" || shooter?.rWeapon is not { upperBodyID: >= 1f } ? 0f : RifleTwist;
        twist += (tTwist - twist) * k;
        spine.LocalRotation = MathUtil.Euler(spinePitch, twist, 0f);
        shoulderL.LocalRotation = MathUtil.Euler(shLPitch - spinePitch, shLYaw, -4f);
        shoulderR.LocalRotation = MathUtil.Euler(shRPitch - spinePitch, shRYaw, 4f);
        elbowL.LocalRotation = MathUtil.Euler(elL, 0f, 0f);
        elbowR.LocalRotation = MathUtil.Euler(elR, 0f, 0f);
        legL.LocalRotation = MathUtil.Euler(lgL, 0f, 0f);
        legR.LocalRotation = MathUtil.Euler(lgR, 0f, 0f);
        kneeL.LocalRotation = MathUtil.Euler(knL, 0f, 0f);
        kneeR.LocalRotation = MathUtil.Euler(knR, 0f, 0f);
        TrackHead(state, k);
        Hold(state);
    }

    /// <summary>Where the character looks and aims: the player's aim point, an AI's target, or straight ahead.</summary>
    bool TryAimPoint(out Vector3 point)
    {
        if (input is { Exists: true })
        {
            point = input.aimPosition;
            return true;
        }
        if (ai is { Exists: true, currentTarget: { } t } && t.Exists)
        {
            point = t.Transform.Position + new Vector3(0f, 1.25f, 0f);
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>Turns the head toward the aim point within a natural reach, plus the weapon's head-look offset.</summary>
    void TrackHead(string state, float k)
    {
        float yaw = 0f, pitchDown = 0f;
        bool free = state is not ("Roll" or "Death" or "Hit");
        if (free && TryAimPoint(out var aim))
        {
            var local = Vector3.Transform(aim - head.Position, Quaternion.Inverse(spine.Rotation));
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            if (local.Z > -0.2f * flat && flat + MathF.Abs(local.Y) > 0.2f)
            {
                yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg, -70f, 70f);
                pitchDown = Math.Clamp(-MathF.Atan2(local.Y, flat) * MathUtil.Rad2Deg, -50f, 50f);
            }
            var w = shooter?.rWeapon;
            if (w is not null)
            {
                var off = player is { isCrouching: true } ? w.headTrackOffsetCrouch : w.headTrackOffset;
                yaw += off.X * 45f;
                pitchDown -= off.Y * 45f;
            }
        }
        trackYaw += (yaw - trackYaw) * k;
        trackPitch += (pitchDown - trackPitch) * k;
        head.LocalRotation = MathUtil.Euler(headPitch - spinePitch * 0.6f + trackPitch, trackYaw, 0f);
    }

    /// <summary>
    /// The held gun: aimed, its barrel points from the hand at the aim point (shouldered in two
    /// hands, or at arm's length in one), and the arms reach for it; otherwise a long gun is held
    /// low across the body and a pistol hangs along the forearm.
    /// </summary>
    void Hold(string state)
    {
        var w = shooter?.rWeapon;
        var gun = shooter?.rWeaponObject;
        if (w is null || gun is null || !gun.Exists || gun.Transform.Parent != rightHand) return;
        bool twoHands = w.upperBodyID >= 1f;
        bool aiming = state == "Aim" && TryAimPoint(out _);
        bool reloading = shooter!.isReloading && state is not ("Roll" or "Death" or "Hit");
        if (reloading) { Reload(w, gun.Transform); return; }
        reloadPhase = 0f;
        if (state is "Roll" or "Death" or "Hit" || (!aiming && !twoHands) || (state == "Crouch" && !twoHands))
        {
            gun.Transform.LocalPosition = Vector3.Zero;
            gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            return;
        }
        var fwd = Transform.Forward;
        var up = Vector3.UnitY;
        var right = Vector3.Cross(up, fwd);
        var sh = shoulderR.Position;
        Vector3 grip;
        Quaternion look;
        if (aiming)
        {
            TryAimPoint(out var aim);
            var dir = aim - sh;
            dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : fwd;
            // A rifle's stock sits at the shoulder, a pistol at arm's length.
            grip = twoHands ? sh + dir * rifleReach - up * 0.06f - right * 0.04f : sh + dir * pistolReach - right * 0.1f;
            var barrel = aim - grip;
            look = MathUtil.LookRotation(barrel.LengthSquared() > 1e-4f ? barrel : dir, up);
        }
        else
        {
            // Low and ready at the hip, the muzzle ahead and down.
            grip = sh + fwd * 0.3f - up * 0.3f - right * 0.08f;
            look = MathUtil.LookRotation(fwd - up * 0.2f - right * 0.08f, up);
        }
        if (kick > 0f) grip -= Vector3.Transform(Vector3.UnitZ, look) * 0.04f * kick;
        SolveArm(shoulderR, elbowR, grip, -up + right * 0.5f - fwd * 0.2f);
        gun.Transform.SetPositionAndRotation(grip, look);
        if (twoHands && w.handIKTarget is { } lh && lh.Object.Exists)
            SolveArm(shoulderL, elbowL, lh.Position, -up - right * 0.6f - fwd * 0.1f);
    }

    /// <summary>
    /// The reload: the gun comes in front of the chest, muzzle up and turned in, and the other
    /// hand works it — the magazine for most guns (reload 0, 1, 3), the pump for a shotgun (2).
    /// </summary>
    void Reload(IShooterWeapon w, Transform gun)
    {
        reloadPhase += GameTime.Delta;
        var fwd = Transform.Forward;
        var up = Vector3.UnitY;
        var right = Vector3.Cross(up, fwd);
        var grip = shoulderR.Position + fwd * 0.34f - up * 0.24f - right * 0.14f;
        var look = MathUtil.LookRotation(fwd + up * 0.65f - right * 0.3f, up) * MathUtil.Euler(0f, 0f, -30f);
        SolveArm(shoulderR, elbowR, grip, -up + right * 0.5f - fwd * 0.2f);
        gun.SetPositionAndRotation(grip, look);
        float bob = MathF.Sin(reloadPhase * 9f);
        var hand = w.reloadID == 2
            ? new Vector3(0f, 0.01f, 0.39f - 0.07f * bob)
            : new Vector3(0f, -0.13f - 0.05f * MathF.Max(0f, bob), w.upperBodyID >= 1f ? 0.17f : 0f);
        SolveArm(shoulderL, elbowL, grip + Vector3.Transform(hand, look), -up - right * 0.6f - fwd * 0.1f);
    }

    /// <summary>Bends a two-bone arm so its hand reaches <paramref name="target"/>, the elbow toward <paramref name="pole"/>.</summary>
    static void SolveArm(Transform shoulder, Transform elbow, Vector3 target, Vector3 pole)
    {
        var s = shoulder.Position;
        var to = target - s;
        float d = to.Length();
        if (d < 1e-4f) return;
        var dir = to / d;
        d = Math.Clamp(d, 0.05f, UpperArm + Forearm - 1e-3f);
        var side = pole - dir * Vector3.Dot(pole, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitY;
        float x = (UpperArm * UpperArm - Forearm * Forearm + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, UpperArm * UpperArm - x * x));
        var e = s + dir * x + side * h;
        var hand = s + dir * d;
        shoulder.Rotation = AlongMinusY(e - s, dir);
        elbow.Rotation = AlongMinusY(hand - e, dir);
    }

    /// <summary>A rotation whose −Y runs along <paramref name="bone"/>, its +Z as close to <paramref name="hint"/> as it can be.</summary>
    static Quaternion AlongMinusY(Vector3 bone, Vector3 hint)
    {
        var y = -Vector3.Normalize(bone);
        var z = hint - y * Vector3.Dot(hint, y);
        if (z.LengthSquared() < 1e-6f) z = Vector3.Cross(y, Vector3.UnitX);
        return MathUtil.LookRotation(Vector3.Normalize(z), y);
    }
}
