using System.Collections;
using Mumo.Engine;

namespace Sources.Platform;

/// <summary>
/// Opens the phone's share sheet with a subject and a text, and waits until the player comes back
/// to the game, so a second share can't start while the sheet is open. It lives on its own object
/// that survives scene loads, so a share started on the result screen completes elsewhere too.
/// </summary>
public sealed class AndroidShareManager : Component
{
    /// <summary>The chooser's title.</summary>
    public const string ChooserTitle = "Share your ghost replay";

    private static readonly RuntimeLocal<Holder> _instance = new(() => new Holder());

    /// <summary>Seconds of real time a sheet has to take the focus; one that never does ends the share.</summary>
    public const float SheetTimeout = 5f;

    private bool _isFocus;
    private bool _focusLost;
    private bool _isProcessing;

    /// <summary>The instance, made on first use (and again if its object went away).</summary>
    public static AndroidShareManager Shared
    {
        get
        {
            var holder = _instance.Value;
            if (holder.Manager is null || holder.Manager.SceneObject.IsDestroyed)
            {
                var obj = SceneObject.Create("AndroidShareManager");
                obj.KeepAcrossLoads();
                holder.Manager = obj.AddComponent<AndroidShareManager>();
            }
            return holder.Manager;
        }
    }

    /// <summary>True from the start of a share until the player is back in the game.</summary>
    public bool IsProcessing => _isProcessing;

    /// <summary>Opens the share sheet, unless a share is in progress (then nothing happens).</summary>
    public void ShareText(string subject, string text)
    {
        if (_isProcessing)
        {
            return;
        }
        StartSequence(Share(subject, text));
    }

    /// <inheritdoc/>
    protected override void OnCreate() => Mumo.Engine.App.FocusChanged += OnFocusChanged;

    /// <inheritdoc/>
    protected override void OnDestroy() => Mumo.Engine.App.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        _isFocus = focused;
        _focusLost |= !focused;
    }

    private IEnumerator Share(string subject, string text)
    {
        _isProcessing = true;
        // Only a return that comes after this share ends it: a focus reported before (the last
        // share's return) would otherwise end the wait before the sheet has even taken the focus.
        _isFocus = false;
        _focusLost = false;
        if (!Mumo.Engine.App.IsEditor)
        {
            var intent = new AndroidIntent()
                .SetAction(AndroidIntent.ActionSend)
                .SetType("text/plain")
                .PutExtra(AndroidIntent.ExtraSubject, subject)
                .PutExtra(AndroidIntent.ExtraText, text);
            AndroidBridge.CurrentActivity.StartActivity(AndroidIntent.CreateChooser(intent, ChooserTitle));
        }
        // The player may stay in the app they share with as long as they like; a sheet that never
        // came up must not keep sharing shut for the rest of the run.
        var waited = 0f;
        while (!_isFocus && (_focusLost || waited < SheetTimeout))
        {
            waited += Time.RealDeltaTime;
            yield return null;
        }
        _isProcessing = false;
    }

    private sealed class Holder
    {
        public AndroidShareManager? Manager { get; set; }
    }
}
