using System.Numerics;
using Fabrilo.Engine;

namespace Exb.Scene;

/// <summary>The walker of the free view: it stands on the room's navigation mesh and jumps to reachable points.</summary>
public class AvatarController : Component
{
    public enum ModelState
    {
        idle = 0,
        walk = 1,
    }

    /// <summary>Eye height of the walker when the template gives its agent none.</summary>
    public const float DEFAULT_HEIGHT = 1.6f;

    public NavMeshAgent? mAgent;
    public NavMeshPath? mNavMeshPath;
    public ModelState mState;
    public Vector3 mOffset;

    /// <summary>The avatar template: an invisible walker with a navigation agent of a person's height.</summary>
    public static Node CreateAvatar()
    {
        var node = new Node("Avatar");
        var agent = node.AddComponent<NavMeshAgent>();
        agent.Height = DEFAULT_HEIGHT;
        node.AddComponent<AvatarController>();
        return node;
    }

    public void Init()
    {
        mNavMeshPath = new NavMeshPath();
        mAgent = Node.GetComponent<NavMeshAgent>();
        mOffset = new Vector3(0, mAgent?.Height ?? 0, 0);
    }

    public Vector3 GetOffset() => mOffset;

    protected override void Update() => mState = mAgent is { HasPath: true } ? ModelState.walk : ModelState.idle;

    public void MoveToPoint(Vector3 point)
    {
        if (mNavMeshPath == null || mAgent == null) return;
        NavMesh.CalculatePath(Transform.Position, point, mNavMeshPath);
        if (mNavMeshPath.Status != NavMeshPathStatus.PathComplete) return;
        Transform.Position = point;
    }

    public void DiffMove(Vector2 diff) =>
        MoveToPoint(Transform.Position + diff.X * Transform.Right + diff.Y * Transform.Forward);

    public void SetModelState(ModelState st) => mState = st;
}
