using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>The particle effects of the game, built the same way wherever they appear.</summary>
public static class Effects
{
    /// <summary>Flames of a burning hero: a short blaze that dies out by itself.</summary>
    public static ParticleSystem Flames(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = false,
        Duration = 0.9f,
        Lifetime = 0.7f,
        EmissionRate = 140f,
        StartSpeed = 3f,
        Spread = 0.35f,
        StartSize = 1.1f,
        EndSize = 0.2f,
        StartColor = Palette.FireYellow,
        EndColor = Palette.FireOrange.WithAlpha(0f),
        Gravity = new Vector3(0, 4f, 0),
        ShapeSize = new Vector3(2.2f, 2.5f, 2.2f),
        ShapeOffset = new Vector3(0, 1.6f, 0),
        Additive = true,
        PlayOnCreate = false,
    });

    /// <summary>Soft sparkles about a pickup, looping.</summary>
    public static ParticleSystem Sparkles(SceneObject on, Color color) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.9f,
        EmissionRate = 9f,
        StartSpeed = 0.6f,
        Spread = 1f,
        StartSize = 0.35f,
        EndSize = 0.05f,
        StartColor = Color.White,
        EndColor = color.WithAlpha(0f),
        ShapeSize = new Vector3(1.6f, 1.6f, 1.6f),
        Additive = true,
    });

    /// <summary>A burst of sparkles that plays once when shown (a pickup taken).</summary>
    public static ParticleSystem Burst(SceneObject on, Color color) => on.AddComponent(new ParticleSystem
    {
        Loop = false,
        Duration = 0.15f,
        Lifetime = 0.6f,
        EmissionRate = 200f,
        StartSpeed = 5f,
        Spread = 1f,
        StartSize = 0.45f,
        EndSize = 0.05f,
        StartColor = Color.White,
        EndColor = color.WithAlpha(0f),
        ShapeSize = new Vector3(0.6f, 0.6f, 0.6f),
        Additive = true,
        Burst = true,
    });

    /// <summary>Flames of a fire strip, rising along its length; the strip sets the length and rate.</summary>
    public static ParticleSystem FireStrip(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.6f,
        StartSpeed = 4f,
        Spread = 0.12f,
        StartSize = 1.1f,
        EndSize = 0.25f,
        StartColor = Palette.FireYellow,
        EndColor = Palette.FireOrange.WithAlpha(0f),
        Gravity = new Vector3(0, 2f, 0),
        ShapeSize = new Vector3(1f, 0.2f, 2.5f),
        ShapeOffset = new Vector3(0, 0.2f, 0),
    });

    /// <summary>The glow at a cannon's muzzle before a shot; the cannon switches its emission.</summary>
    public static ParticleSystem MuzzleGlow(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.35f,
        EmissionRate = 50f,
        StartSpeed = 1.5f,
        Spread = 0.6f,
        StartSize = 0.7f,
        EndSize = 0.1f,
        StartColor = Palette.FireYellow,
        EndColor = Palette.FireOrange.WithAlpha(0f),
        ShapeSize = new Vector3(0.8f, 0.2f, 0.8f),
    });

    /// <summary>The trail a flying fire ball leaves behind.</summary>
    public static ParticleSystem FireTrail(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.35f,
        EmissionRate = 70f,
        StartSpeed = 0.4f,
        Spread = 1f,
        StartSize = 0.9f,
        EndSize = 0.15f,
        StartColor = Palette.FireYellow,
        EndColor = Palette.FireOrange.WithAlpha(0f),
        ShapeSize = new Vector3(0.6f, 0.6f, 0.6f),
    });

    /// <summary>The puff a fire ball goes out in: emitted at once, never on its own.</summary>
    public static ParticleSystem FirePuff(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = false,
        Lifetime = 0.5f,
        EmissionRate = 0f,
        StartSpeed = 4f,
        Spread = 1f,
        StartSize = 0.8f,
        EndSize = 0.1f,
        StartColor = Palette.FireOrange,
        EndColor = Palette.StoneDark.WithAlpha(0f),
        ShapeSize = new Vector3(0.5f, 0.5f, 0.5f),
        PlayOnCreate = false,
    });

    /// <summary>The pale blue stream a timed platform's floor is made of; the platform sets the length and rate.</summary>
    public static ParticleSystem PlatformStream(SceneObject on) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.7f,
        StartSpeed = 0.8f,
        Direction = Vector3.UnitX,
        Spread = 0.3f,
        StartSize = 0.5f,
        EndSize = 0.25f,
        StartColor = Palette.PlatformBlue.Lerp(Palette.Diamond, 0.3f),
        EndColor = Palette.PlatformBlue.WithAlpha(0f),
        ShapeSize = new Vector3(1f, 0.6f, 5.5f),
    });

    /// <summary>The jet of a flying platform's side emitter, blowing along the emitter's local X.</summary>
    public static ParticleSystem EmitterJet(SceneObject on, float side) => on.AddComponent(new ParticleSystem
    {
        Loop = true,
        Lifetime = 0.35f,
        EmissionRate = 90f,
        StartSpeed = 9f,
        Direction = new Vector3(side, 0, 0),
        Spread = 0.12f,
        StartSize = 0.7f,
        EndSize = 0.1f,
        StartColor = Palette.Diamond.Lerp(Color.White, 0.5f),
        EndColor = Palette.Diamond.WithAlpha(0f),
        ShapeSize = new Vector3(0.2f, 0.6f, 2f),
    });
}
