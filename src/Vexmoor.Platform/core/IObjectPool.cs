namespace Vexmoor.Platform;

/// <summary>Takes back objects the engine retires for it (<see cref="Engine.Retire"/>) instead of destroying them.</summary>
internal interface IObjectPool
{
    /// <summary>Whether the object, due now, is still one the pool can keep; if not it is destroyed as usual.</summary>
    bool Accepts(SceneObject obj);

    /// <summary>The object is out of play, dormant and reading as destroyed, for the pool to bring back.</summary>
    void Retired(SceneObject obj);
}
