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
    });
}
