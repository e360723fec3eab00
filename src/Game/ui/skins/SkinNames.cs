namespace Sources.UI.Skins;

/// <summary>One skin of the list: its name in resource paths and in the setting, and the name the player sees.</summary>
public sealed record SkinDesc(string Id, string Label);

/// <summary>The hero's five skins, in the order the skins carousel shows them.</summary>
public static class SkinNames
{
    public const string Mumo = "mumo";
    public const string Tourist = "Tourist";
    public const string Ghost = "Ghost";
    public const string Biker = "Biker";
    public const string Bandit = "Bandit";

    /// <summary>The skins, in carousel order.</summary>
    public static readonly IReadOnlyList<SkinDesc> Skins =
    [
        new(Mumo, "The Mumo"),
        new(Tourist, "Tourist"),
        new(Ghost, "Ghost"),
        new(Biker, "Biker"),
        new(Bandit, "Bandit"),
    ];

    /// <summary>Index of the skin <paramref name="id"/> in <see cref="Skins"/>, or -1.</summary>
    public static int IndexOf(string? id)
    {
        for (var i = 0; i < Skins.Count; i++)
        {
            if (Skins[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary><paramref name="id"/> when it names a skin of the list, else the default skin: a replay may name anything.</summary>
    public static string Known(string? id) => IndexOf(id) >= 0 ? id! : Mumo;
}
