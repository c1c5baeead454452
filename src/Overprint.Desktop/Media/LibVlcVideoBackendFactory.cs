using Overprint.Engine.Media;

namespace Overprint.Desktop.Media;

/// <summary>Gives every video player a LibVLC back end, or none when libvlc is not installed.</summary>
internal sealed class LibVlcVideoBackendFactory : IVideoBackendFactory
{
    public IVideoBackend? Create() => LibVlcVideoBackend.CreateOrNull();
}
