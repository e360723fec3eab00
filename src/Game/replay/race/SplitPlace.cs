using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Door;
using Sources.Entities.Mumo;

namespace Sources.Replay.Race;

/// <summary>
/// A place of a level where a race is timed: a checkpoint's volume, or the chest. A hero reaches
/// it when the hero's capsule, standing where the hero stood, overlaps the place's box.
/// </summary>
public sealed class SplitPlace
{
    /// <summary>How close the hero comes to the solid chest, units: the hero touches what is within two skin widths.</summary>
    private const float ChestReach = 0.05f;

    private readonly Collider _volume;
    private readonly float _reach;

    private SplitPlace(Collider volume, bool isChest, float reach)
    {
        _volume = volume;
        IsChest = isChest;
        _reach = reach;
    }

    /// <summary>True for the chest, false for a checkpoint.</summary>
    public bool IsChest { get; }

    /// <summary>The checkpoints and the chest of the loaded level, in the order they were made.</summary>
    public static IReadOnlyList<SplitPlace> InScene()
    {
        var places = new List<SplitPlace>();
        foreach (var obj in Runtime.Current.Objects)
        {
            if (obj.IsDestroyed || obj.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }
            if (obj.GetComponent<MumoRespawnBehaviour>() is { checkPoint: true })
            {
                places.Add(new SplitPlace(box, isChest: false, 0f));
            }
            else if (obj.GetComponent<ChestGoalBehaviour>() is not null)
            {
                places.Add(new SplitPlace(box, isChest: true, ChestReach));
            }
        }
        return places;
    }

    /// <summary>True when a hero standing with its feet at <paramref name="feet"/> is at this place.</summary>
    public bool Reaches(Vector3 feet) =>
        _volume.OverlapsCapsule(feet - new Vector3(0f, _reach, 0f), HeroModel.Radius + _reach, HeroModel.Height + (2f * _reach));
}
