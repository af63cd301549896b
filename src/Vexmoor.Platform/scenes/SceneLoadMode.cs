/*
 * Travels with a load operation and is handed to SceneLoaded listeners.
 */
namespace Vexmoor.Platform;

public enum SceneLoadMode { Single, Additive }
