using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Bonuses;

namespace Sources.Entities;

/// <summary>The shape each key colour carries on its key, its door and its icon, so colour is never the only cue.</summary>
public enum KeySymbol
{
    Circle,
    Square,
    Triangle,
    Diamond,
    Star,
    Cross,
}

/// <summary>Builds a key colour's symbol out of shapes.</summary>
public static class KeySymbols
{
    /// <summary>The symbol of a door key colour.</summary>
    public static KeySymbol Of(DoorKeyType type) => (KeySymbol)(int)type;

    /// <summary>
    /// Adds <paramref name="symbol"/> to <paramref name="on"/>, about <paramref name="size"/> across
    /// and <paramref name="thickness"/> deep, centred at <paramref name="centre"/>; it faces local z
    /// unless <paramref name="turn"/> turns it.
    /// </summary>
    public static void Add(SceneObject on, KeySymbol symbol, Vector3 centre, float size, float thickness, Color color, Quaternion turn)
    {
        var flat = new Vector3(size, size, thickness);
        void Piece(MeshShape shape, Vector3 extent, Quaternion rotation, float lift = 0f) =>
            Parts.Shape(on, shape, extent, centre + Vector3.Transform(new Vector3(0f, lift, 0f), turn), color).Rotation = Quaternion.Concatenate(rotation, turn);
        var aboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        switch (symbol)
        {
            case KeySymbol.Circle:
                // A cylinder stands along y: laid over onto z it shows its round face.
                Piece(MeshShape.Cylinder, new Vector3(size, thickness, size), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                break;
            case KeySymbol.Square:
                Piece(MeshShape.Box, flat * new Vector3(0.82f, 0.82f, 1f), Quaternion.Identity);
                break;
            case KeySymbol.Triangle:
                // A cone flattened along z is a triangle seen from the front.
                Piece(MeshShape.Cone, flat * new Vector3(1f, 0.9f, 1f), Quaternion.Identity);
                break;
            case KeySymbol.Diamond:
                Piece(MeshShape.Box, flat * new Vector3(0.68f, 0.68f, 1f), aboutZ);
                break;
            case KeySymbol.Star:
                // Two triangles, one upside down, their middles together: a six-pointed star.
                Piece(MeshShape.Cone, flat * new Vector3(1f, 0.85f, 1f), Quaternion.Identity, size * 0.85f / 6f);
                Piece(MeshShape.Cone, flat * new Vector3(1f, 0.85f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), -size * 0.85f / 6f);
                break;
            default:
                Piece(MeshShape.Box, flat * new Vector3(1f, 0.26f, 1f), aboutZ);
                Piece(MeshShape.Box, flat * new Vector3(1f, 0.26f, 1f), Quaternion.Conjugate(aboutZ));
                break;
        }
    }
}
