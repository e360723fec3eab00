using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mumo.Engine;

namespace Mumo.Bench;

/// <summary>
/// What drawing asks of transforms each frame: the world matrix of every shape of a scene of
/// 200 figures, each a chain of four objects (root, body, torso, eyes) like the hero's. The
/// baseline rebuilds each matrix up the parent chain, as every call did before the matrices were
/// kept; the kept matrices should cost a small fraction of it.
/// </summary>
public class TransformBenchmarks
{
    private const int Figures = 200;

    private readonly List<Transform> _leaves = [];
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Figures; i++)
        {
            var root = SceneObject.Create($"Figure{i}", new Vector3(i * 3f, 0, 0), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0, 0));
            var parent = root.Transform;
            foreach (var part in new[] { "Body", "Torso", "Eyes" })
            {
                var child = SceneObject.Create(part, parent);
                child.Transform.LocalPosition = new Vector3(0, 1f, 0.2f);
                child.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1f);
                parent = child.Transform;
            }
            _leaves.Add(parent);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "rebuilt up the chain, 200 figures")]
    public Matrix4x4 Rebuilt()
    {
        var sum = default(Matrix4x4);
        foreach (var leaf in _leaves)
        {
            sum += Rebuild(leaf);
        }
        return sum;
    }

    [Benchmark(Description = "kept world matrices, 200 figures")]
    public Matrix4x4 Kept()
    {
        var sum = default(Matrix4x4);
        foreach (var leaf in _leaves)
        {
            sum += leaf.LocalToWorld;
        }
        return sum;
    }

    private static Matrix4x4 Rebuild(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Rebuild(t.Parent);
    }
}
