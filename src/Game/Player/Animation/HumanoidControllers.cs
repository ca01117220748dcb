namespace CitySandbox.Game.Player.Animation;

/// <summary>The state machines of the people: the player's and the pedestrians'.</summary>
public static class HumanoidControllers
{
    // Parameters the player character writes.
    public const string Vertical = "vertical", Horizontal = "horizontal", Velocity = "velocity", BodyRotation = "bodyrotation";
    public const string Armed = "armed", Crouched = "crouched", IsGrounded = "isgrounded", Jumping = "jumping", Running = "running", Driving = "driving";
    public const string Die = "die", Roll = "roll", Punch = "punch", Reload = "reload", PullBolt = "pullbolt";
    public const string Emotes = "Emotes";

    // Pedestrian parameters.
    public const string Speed = "speed", Attack = "attack";

    /// <summary>Index of the armed upper-body layer.</summary>
    public const int ArmedLayer = 1;

    /// <summary>
    /// The player: unarmed locomotion blended by speed and lean, armed strafing by the move inputs, crouch,
    /// jump and fall, roll, a three-punch combo on "punch" (right, left, uppercut), death, driving and
    /// emotes on layer 0; on layer 1 (upper body, weight set by the game) the armed pose, reload and bolt pull.
    /// </summary>
    public static AnimationControllerAsset BuildPlayer(HumanoidClips? clips = null)
    {
        var c = clips ?? new HumanoidClips();
        var a = new AnimationControllerAsset("Player");
        a.AddFloat(Vertical).AddFloat(Horizontal).AddFloat(Velocity).AddFloat(BodyRotation)
            .AddBool(Armed).AddBool(Crouched).AddBool(IsGrounded, true).AddBool(Jumping).AddBool(Running).AddBool(Driving)
            .AddTrigger(Die).AddTrigger(Roll).AddTrigger(Punch).AddTrigger(Reload).AddTrigger(PullBolt)
            .AddInt(Emotes, -1);

        var l = a.BaseLayer;
        var loco = l.AddState("Locomotion", new BlendTree2D(BodyRotation, Velocity)
            // Idle across the whole lean range: turning on the spot never slides the feet.
            .Add(c.Idle, 0f, 0f).Add(c.Idle, -1f, 0f).Add(c.Idle, 1f, 0f)
            .Add(c.Walk, 0f, 0.5f).Add(c.WalkLeanLeft, -1f, 0.5f).Add(c.WalkLeanRight, 1f, 0.5f)
            .Add(c.Run, 0f, 1.5f).Add(c.RunLeanLeft, -1f, 1.5f).Add(c.RunLeanRight, 1f, 1.5f));
        var armed = l.AddState("ArmedLocomotion", new BlendTree2D(Horizontal, Vertical)
            .Add(c.Idle, 0f, 0f)
            .Add(c.Walk, 0f, 1.5f).Add(c.Run, 0f, 3f, 0.75f)
            .Add(c.Walk, 0f, -1.5f, -1f).Add(c.Walk, 0f, -3f, -2f)
            .Add(c.StrafeRight, 1.5f, 0f).Add(c.StrafeRight, 3f, 0f, 2f)
            .Add(c.StrafeLeft, -1.5f, 0f).Add(c.StrafeLeft, -3f, 0f, 2f));
        var crouch = l.AddState("Crouch", new BlendTree1D(Velocity).Add(c.CrouchIdle, 0f).Add(c.CrouchWalk, 0.5f));
        var jump = l.AddState("Jump", c.Jump);
        var fall = l.AddState("Fall", c.Fall);
        var land = l.AddState("Land", c.Land);
        var roll = l.AddState("Roll", c.Roll);
        var right = l.AddState("RightPunch", c.RightPunch);
        var left = l.AddState("LeftPunch", c.LeftPunch);
        var upper = l.AddState("Uppercut", c.Uppercut);
        var die = l.AddState("Die", c.Die);
        var drive = l.AddState("Drive", c.Drive);
        var wave = l.AddState("Wave", c.Wave);
        var cheer = l.AddState("Cheer", c.Cheer);
        var standUp = l.AddState("StandUp", c.StandUp);
        l.DefaultState = loco;
        standUp.AddTransition(loco).After(0.95f).Fade(0.2f);

        l.AddAnyStateTransition(die).When(Die).Fade(0.15f);
        l.AddAnyStateTransition(drive).When(Driving).Fade(0.2f);
        drive.AddTransition(loco).WhenNot(Driving).Fade(0.2f);

        foreach (var ground in new[] { loco, armed, crouch })
        {
            ground.AddTransition(roll).When(Roll).Fade(0.08f);
            ground.AddTransition(jump).When(Jumping).Fade(0.08f);
            ground.AddTransition(fall).WhenNot(IsGrounded).WhenNot(Jumping).Fade(0.25f);
        }
        loco.AddTransition(right).When(Punch).Fade(0.06f);
        crouch.AddTransition(right).When(Punch).Fade(0.08f);
        loco.AddTransition(crouch).When(Crouched).Fade(0.2f);
        armed.AddTransition(crouch).When(Crouched).Fade(0.2f);
        loco.AddTransition(armed).When(Armed).Fade(0.25f);
        armed.AddTransition(loco).WhenNot(Armed).Fade(0.25f);
        crouch.AddTransition(armed).WhenNot(Crouched).When(Armed).Fade(0.2f);
        crouch.AddTransition(loco).WhenNot(Crouched).Fade(0.2f);

        // Landing: the legs take the weight, then back to the ground state the flags ask for. On the run (or
        // armed) the landing is cut short so it never holds the player up.
        foreach (var air in new[] { jump, fall })
            air.AddTransition(land).When(IsGrounded).WhenNot(Jumping).Fade(0.06f);
        land.AddTransition(jump).When(Jumping).Fade(0.06f);
        land.AddTransition(fall).WhenNot(IsGrounded).WhenNot(Jumping).Fade(0.2f);
        land.AddTransition(roll).When(Roll).Fade(0.08f);
        land.AddTransition(armed).After(0.45f).When(Armed).Fade(0.15f);
        land.AddTransition(loco).After(0.45f).WhenGreater(Velocity, 0.3f).Fade(0.15f);
        land.AddTransition(crouch).After(0.6f).When(Crouched).Fade(0.2f);
        land.AddTransition(loco).After(0.9f).Fade(0.12f);
        jump.AddTransition(fall).After(0.95f).Fade(0.2f);
        roll.AddTransition(armed).After(0.9f).When(Armed).Fade(0.15f);
        roll.AddTransition(loco).After(0.9f).Fade(0.15f);

        // The combo: another press during a punch queues the next one.
        right.AddTransition(left).After(0.5f).When(Punch).Fade(0.08f);
        left.AddTransition(upper).After(0.5f).When(Punch).Fade(0.08f);
        right.AddTransition(loco).After(0.9f).Fade(0.15f);
        left.AddTransition(loco).After(0.9f).Fade(0.15f);
        upper.AddTransition(loco).After(0.88f).Fade(0.18f);

        loco.AddTransition(wave).WhenEquals(Emotes, 0).Fade(0.2f);
        loco.AddTransition(cheer).WhenEquals(Emotes, 1).Fade(0.2f);
        wave.AddTransition(loco).After(0.95f).Fade(0.2f);
        cheer.AddTransition(loco).After(0.95f).Fade(0.2f);

        var arms = a.AddLayer("Armed", BoneMask.UpperBody, 0f);
        var hold = arms.AddState("ArmedIdle", new BlendTree2D(Horizontal, Vertical)
            .Add(c.ArmedIdle, 0f, 0f)
            .Add(c.ArmedMove, 0f, 1.5f).Add(c.ArmedMove, 0f, -1.5f).Add(c.ArmedMove, 1.5f, 0f).Add(c.ArmedMove, -1.5f, 0f));
        var reload = arms.AddState("Reload", c.Reload);
        var bolt = arms.AddState("BoltPull", c.BoltPull);
        hold.AddTransition(reload).When(Reload).Fade(0.1f);
        hold.AddTransition(bolt).When(PullBolt).Fade(0.08f);
        reload.AddTransition(hold).After(0.95f).Fade(0.15f);
        bolt.AddTransition(hold).After(0.95f).Fade(0.12f);
        return a;
    }

    /// <summary>
    /// A pedestrian: "Idle" is the standing-walking-running blend on "speed" (metres per second), with the
    /// states the pedestrian code plays by name ("Death", "Death2", "StandUp", "TakeOutFromCar") and a
    /// punch on "attack". Layer 1 (upper body) holds a gun for armed officers.
    /// </summary>
    public static AnimationControllerAsset BuildPedestrian(HumanoidClips? clips = null)
    {
        var c = clips ?? new HumanoidClips();
        var a = new AnimationControllerAsset("Pedestrian");
        a.AddFloat(Speed).AddTrigger(Attack).AddBool(Driving);
        var l = a.BaseLayer;
        var idle = l.AddState("Idle", new BlendTree1D(Speed)
            .Add(c.Idle, 0f).Add(c.Walk, HumanoidClips.WalkSpeed).Add(c.Run, HumanoidClips.RunSpeed));
        l.AddState("Death", ClipBuilder.Copy(c.Die, "death", keepEvents: false));
        l.AddState("Death2", c.KnockedDown);
        var stand = l.AddState("StandUp", c.StandUp);
        var pulled = l.AddState("TakeOutFromCar", c.PulledOut);
        var punch = l.AddState("Punch", ClipBuilder.Copy(c.RightPunch, "npc punch", keepEvents: false));
        var drive = l.AddState("Drive", c.Drive);
        l.DefaultState = idle;
        stand.AddTransition(idle).After(0.95f).Fade(0.2f);
        pulled.AddTransition(idle).After(0.95f).Fade(0.2f);
        idle.AddTransition(punch).When(Attack).Fade(0.08f);
        punch.AddTransition(idle).After(0.9f).Fade(0.15f);
        idle.AddTransition(drive).When(Driving).Fade(0.2f);
        drive.AddTransition(idle).WhenNot(Driving).Fade(0.2f);

        var arms = a.AddLayer("Armed", BoneMask.UpperBody, 0f);
        arms.AddState("ArmedIdle", c.ArmedIdle);
        return a;
    }
}
