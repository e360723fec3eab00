using Mumo.Engine;

namespace Sources;

/// <summary>Drives every particle system of an object and its active descendants as one effect.</summary>
public sealed class ParticleSystemsController(SceneObject obj)
{
    private readonly ParticleSystem[] _psList = [.. obj.GetComponentsInChildren<ParticleSystem>()];

    /// <summary>True as soon as one system (with its children) is alive; false for none.</summary>
    public bool IsAlive()
    {
        foreach (var ps in _psList)
        {
            if (ps.IsAlive(withChildren: true))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Turns emission off; live particles move on and fade.</summary>
    public void PauseAll()
    {
        foreach (var ps in _psList)
        {
            ps.EmissionEnabled = false;
        }
    }

    /// <summary>Turns emission back on for looping systems; with <paramref name="replayAll"/> restarts every system from time 0.</summary>
    public void ResumeAll(bool replayAll)
    {
        foreach (var ps in _psList)
        {
            if (!ps.EmissionEnabled && ps.Loop)
            {
                ps.EmissionEnabled = true;
            }
            if (replayAll)
            {
                ps.PlaybackTime = 0f;
                ps.EmissionEnabled = true;
                ps.Stop();
                ps.Play();
            }
        }
    }

    /// <summary>Stops every system from emitting; live particles finish their lifetime.</summary>
    public void StopAll()
    {
        foreach (var ps in _psList)
        {
            ps.Stop();
        }
    }
}

/// <summary>An effect that removes its object once none of its particle systems is alive, and can outlive its parent.</summary>
public class ParticlesAutoDestroy : BaseBehaviour
{
    private ParticleSystemsController? _controller;

    /// <summary>Raised once, when the object removed itself because its particles died out.</summary>
    public event Action? ParticlesDestroyed;

    /// <summary>Turns emission off.</summary>
    public void Pause() => _controller?.PauseAll();

    /// <summary>Turns emission back on (see <see cref="ParticleSystemsController.ResumeAll"/>).</summary>
    public void Resume(bool replayAll) => _controller?.ResumeAll(replayAll);

    /// <summary>Stops emitting; the effect goes once its last particle has died.</summary>
    public void StopAll() => _controller?.StopAll();

    /// <summary>Stops emitting and detaches the effect so it stays where it is; nothing once destroyed.</summary>
    public void StopAndDetach()
    {
        if (_controller is null)
        {
            return;
        }
        StopAll();
        Detach();
    }

    /// <summary>Unparents the effect, keeping its world placement.</summary>
    public void Detach() => Transform.SetParent(null, keepWorld: true);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _controller = new ParticleSystemsController(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_controller is null || _controller.IsAlive())
        {
            return;
        }
        TheObject?.Destroy();
        OnDestroyed();
    }

    /// <summary>Called once when the effect removed itself; raises <see cref="ParticlesDestroyed"/>.</summary>
    protected virtual void OnDestroyed() => ParticlesDestroyed?.Invoke();

    /// <inheritdoc/>
    protected override void OnDestroy() => _controller = null;
}
