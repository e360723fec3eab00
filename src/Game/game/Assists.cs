namespace Sources.Game;

/// <summary>
/// Help a player may take: a slower game, a hero that hazards only send back to its checkpoint,
/// and a slower fall. Each is off until chosen. A level won with any of them on opens the next one
/// but earns no star, and its run stays apart from the records.
/// </summary>
public sealed class Assists
{
    /// <summary>Full speed, in per cent.</summary>
    public const int FullSpeed = 100;

    /// <summary>The slowest the game goes, in per cent.</summary>
    public const int SlowestSpeed = 50;

    /// <summary>Per cent the speed moves with one step.</summary>
    public const int SpeedStep = 10;

    /// <summary>How much of gravity pulls a falling hero down with the slower fall.</summary>
    public const float SlowFallGravity = 0.5f;

    private static readonly Mumo.Engine.RuntimeLocal<Assists> _shared = new(() => new Assists());

    private Assists()
    {
        Speed = new IntVar("AssistSpeed", FullSpeed, v => v is >= SlowestSpeed and <= FullSpeed && v % SpeedStep == 0);
        Invincible = new IntVar("AssistInvincible", 0, Settings.IsSwitch);
        SlowFall = new IntVar("AssistSlowFall", 0, Settings.IsSwitch);
    }

    /// <summary>The assists, read from the preference store on first use.</summary>
    public static Assists Shared => _shared.Value;

    /// <summary>How fast the game runs, 50 to 100 per cent in steps of 10.</summary>
    public IntVar Speed { get; }

    /// <summary>1 while hazards send the hero back to its checkpoint without taking a life.</summary>
    public IntVar Invincible { get; }

    /// <summary>1 while the hero falls more slowly.</summary>
    public IntVar SlowFall { get; }

    /// <summary>True while any assist is on.</summary>
    public bool AnyOn => Speed.Value != FullSpeed || Invincible.Value != 0 || SlowFall.Value != 0;

    /// <summary>The game speed as a time scale.</summary>
    public float TimeScale => Speed.Value / (float)FullSpeed;

    /// <summary>Moves the speed a step up (+1) or down (-1), within its range.</summary>
    public void StepSpeed(int steps) => Speed.Value = Math.Clamp(Speed.Value + (steps * SpeedStep), SlowestSpeed, FullSpeed);
}
