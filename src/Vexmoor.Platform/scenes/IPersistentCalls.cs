namespace Vexmoor.Platform;

/// <summary>Scene events receive the calls their file bound through this.</summary>
internal interface IPersistentCalls
{
    void SetPersistent(BoundCall[] calls);
}
