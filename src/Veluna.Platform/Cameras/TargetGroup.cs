using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Cameras;

/// <summary>
/// Several transforms treated as one target: each with a weight and a radius. Every camera update moves this
/// object to the weighted centre of its members, so cameras can follow and look at its transform.
/// </summary>
public sealed class TargetGroup : Component
{
    public struct Target
    {
        public Transform? Object;
        public float Weight;
        public float Radius;
    }

    private readonly List<Target> _targets = new();

    public IReadOnlyList<Target> Targets => _targets;

    /// <summary>No member with a positive weight.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var t in _targets)
                if (t.Weight > 0 && t.Object is { IsDestroyed: false }) return false;
            return true;
        }
    }

    public void AddMember(Transform target, float weight, float radius)
    {
        if (FindMember(target) >= 0) return;
        _targets.Add(new Target { Object = target, Weight = weight, Radius = radius });
    }

    public void RemoveMember(Transform target)
    {
        var i = FindMember(target);
        if (i >= 0) _targets.RemoveAt(i);
    }

    public int FindMember(Transform target) => _targets.FindIndex(t => t.Object == target);

    public void Clear() => _targets.Clear();

    /// <summary>The weighted centre and a radius that holds every member's sphere.</summary>
    public (Vector3 Center, float Radius) Sphere
    {
        get
        {
            var sum = Vector3.Zero;
            var weight = 0f;
            foreach (var t in _targets)
            {
                if (t.Weight <= 0 || t.Object is not { IsDestroyed: false } o) continue;
                sum += o.Position * t.Weight;
                weight += t.Weight;
            }
            if (weight <= 0) return (Transform.Position, 0);
            var centre = sum / weight;
            var radius = 0f;
            foreach (var t in _targets)
            {
                if (t.Weight <= 0 || t.Object is not { IsDestroyed: false } o) continue;
                radius = MathF.Max(radius, Vector3.Distance(centre, o.Position) + t.Radius);
            }
            return (centre, radius);
        }
    }

    protected override void OnEnable() => CameraSystem.For(Engine).Add(this);

    protected override void OnDisable() => CameraSystem.For(Engine).Remove(this);

    internal void UpdatePosition()
    {
        if (IsEmpty) return;
        Transform.Position = Sphere.Center;
    }
}
