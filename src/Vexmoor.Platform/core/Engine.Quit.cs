namespace Vexmoor.Platform;

public sealed partial class Engine
{
    /// <summary>The game asked to end (a menu's Quit); the desktop closes its window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program running this engine to end after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
    }
}
