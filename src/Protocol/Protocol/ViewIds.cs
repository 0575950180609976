namespace Multiplayer.Protocol;

/// <summary>
/// The view-id space of a room. Ids 1..999 name scene objects that exist in every client's scene with
/// the same id and have no owner. Every actor owns the block <c>actor * 1000 .. actor * 1000 + 999</c> and picks
/// the ids of the objects it creates from that block itself, so a creator can address a new object
/// (send calls on it) in the same frame it creates it, without waiting for the server.
/// </summary>
public static class ViewIds
{
    /// <summary>Ids per actor block, and the first id above the scene range.</summary>
    public const int BlockSize = 1000;

    /// <summary>Lowest scene-object id.</summary>
    public const int FirstSceneId = 1;

    /// <summary>Highest scene-object id.</summary>
    public const int LastSceneId = BlockSize - 1;

    /// <summary>Highest actor number whose block still fits a 32-bit id.</summary>
    public const int MaxActor = int.MaxValue / BlockSize - 1;

    /// <summary>True for ids of scene objects.</summary>
    public static bool IsSceneId(int viewId) => viewId is >= FirstSceneId and <= LastSceneId;

    /// <summary>The actor whose block contains <paramref name="viewId"/>, or 0 for scene and invalid ids.</summary>
    public static int BlockOwner(int viewId) => viewId >= BlockSize ? viewId / BlockSize : 0;

    /// <summary>The first id of <paramref name="actor"/>'s block.</summary>
    public static int FirstOf(int actor) => checked(actor * BlockSize);
}

/// <summary>
/// Hands out view ids from one actor's block, skipping ids still in use, so that ids can be recycled after
/// their objects are destroyed.
/// </summary>
public sealed class ViewIdAllocator
{
    private readonly HashSet<int> _inUse = [];
    private int _next;

    /// <summary>Creates an allocator for the block of <paramref name="actor"/>.</summary>
    public ViewIdAllocator(int actor)
    {
        if (actor is < 1 or > ViewIds.MaxActor)
            throw new ArgumentOutOfRangeException(nameof(actor));
        Actor = actor;
    }

    /// <summary>The actor whose block this allocator serves.</summary>
    public int Actor { get; }

    /// <summary>Takes the next free id of the block.</summary>
    /// <exception cref="InvalidOperationException">All 1000 ids of the block are in use.</exception>
    public int Allocate()
    {
        var first = ViewIds.FirstOf(Actor);
        for (var tries = 0; tries < ViewIds.BlockSize; tries++)
        {
            var id = first + _next;
            _next = (_next + 1) % ViewIds.BlockSize;
            if (_inUse.Add(id))
                return id;
        }
        throw new InvalidOperationException($"actor {Actor} has no free view id left");
    }

    /// <summary>Marks an id of the block as taken by an object that already exists (met again after a rejoin).</summary>
    public void MarkUsed(int viewId)
    {
        if (viewId >= ViewIds.FirstOf(Actor) && viewId < ViewIds.FirstOf(Actor) + ViewIds.BlockSize) _inUse.Add(viewId);
    }

    /// <summary>Returns an id to the block once its object is destroyed.</summary>
    public void Release(int viewId) => _inUse.Remove(viewId);
}
