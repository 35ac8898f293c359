namespace Hoverkin.Engine.Hosting;

/// <summary>Lets game code end the program with an exit code.</summary>
public sealed class ApplicationControl
{
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            ExitCode = exitCode;
        }
    }
}
