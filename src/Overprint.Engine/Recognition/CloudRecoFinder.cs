using Overprint.Engine.Core;

namespace Overprint.Engine.Recognition;

/// <summary>The cloud search finder: the state of the cloud search client's initialisation.</summary>
public sealed class CloudRecoFinder
{
    private readonly IRecognitionBackEnd _backEnd;

    internal CloudRecoFinder(IRecognitionBackEnd backEnd) => _backEnd = backEnd;

    /// <summary>The state that the last initialisation outcome reported.</summary>
    public CloudInitState InitState { get; internal set; } = CloudInitState.NotInitialized;

    /// <summary>Initialisation has been asked for.</summary>
    public bool InitializationRequested { get; private set; }

    /// <summary>Asks the back end to initialise, once.</summary>
    internal void StartInit()
    {
        MainThread.AssertMainThread();
        if (InitializationRequested)
        {
            return;
        }

        InitializationRequested = true;
        _backEnd.BeginInitialization();
    }
}
