using Mumo.Engine;

namespace Sources.Platform;

/// <summary>
/// An intent as the phone's system takes it: an action, a content type and named extras. The
/// game builds only share intents and the chooser that wraps them.
/// </summary>
public sealed class AndroidIntent
{
    /// <summary>Send content to another app.</summary>
    public const string ActionSend = "android.intent.action.SEND";

    /// <summary>Let the player choose the app.</summary>
    public const string ActionChooser = "android.intent.action.CHOOSER";

    /// <summary>The subject line of what is sent.</summary>
    public const string ExtraSubject = "android.intent.extra.SUBJECT";

    /// <summary>The text that is sent.</summary>
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>The intent a chooser passes on.</summary>
    public const string ExtraIntent = "android.intent.extra.INTENT";

    /// <summary>The chooser's title.</summary>
    public const string ExtraTitle = "android.intent.extra.TITLE";

    private readonly Dictionary<string, object> _extras = new(StringComparer.Ordinal);

    /// <summary>What the intent asks for.</summary>
    public string? Action { get; private set; }

    /// <summary>The content type of what it carries.</summary>
    public string? Type { get; private set; }

    /// <summary>The named extras.</summary>
    public IReadOnlyDictionary<string, object> Extras => _extras;

    /// <summary>A chooser over <paramref name="target"/> titled <paramref name="title"/>.</summary>
    public static AndroidIntent CreateChooser(AndroidIntent target, string title)
    {
        var chooser = new AndroidIntent().SetAction(ActionChooser);
        chooser._extras[ExtraIntent] = target;
        chooser._extras[ExtraTitle] = title;
        return chooser;
    }

    public AndroidIntent SetAction(string action)
    {
        Action = action;
        return this;
    }

    public AndroidIntent SetType(string type)
    {
        Type = type;
        return this;
    }

    public AndroidIntent PutExtra(string name, string value)
    {
        _extras[name] = value;
        return this;
    }

    /// <summary>A string extra, or none.</summary>
    public string? GetStringExtra(string name) => _extras.GetValueOrDefault(name) as string;
}

/// <summary>The running activity of the phone's system: it starts the activities that intents ask for.</summary>
public interface IAndroidActivity
{
    /// <summary>Starts the activity <paramref name="intent"/> asks for; the game loses the focus until the player comes back.</summary>
    void StartActivity(AndroidIntent intent);
}

/// <summary>The game's way to the phone's system.</summary>
public static class AndroidBridge
{
    private static readonly RuntimeLocal<Holder> _holder = new(() => new Holder());

    /// <summary>The current activity: in this build the desktop window's stand-in for the share sheet.</summary>
    public static IAndroidActivity CurrentActivity
    {
        get => _holder.Value.Activity;
        set => _holder.Value.Activity = value;
    }

    private sealed class Holder
    {
        public IAndroidActivity Activity { get; set; } = new ShareSheetStandIn();
    }
}

/// <summary>
/// The share sheet in the desktop window: it keeps every intent it was given and shows a sheet
/// over the game with what would be shared, until the player comes back to the game.
/// </summary>
public sealed class ShareSheetStandIn : IAndroidActivity
{
    /// <summary>Every intent started so far.</summary>
    public List<AndroidIntent> Started { get; } = [];

    /// <inheritdoc/>
    public void StartActivity(AndroidIntent intent)
    {
        Started.Add(intent);
        var obj = SceneObject.Create("ShareSheet");
        obj.KeepAcrossLoads();
        obj.AddComponent<ShareSheetScreen>().Show(intent);
    }
}
