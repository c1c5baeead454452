using Overprint.Engine.Editor;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>The desktop's platform services on the loop: runtime permissions with their in-window prompt, and in editor mode the inspector.</summary>
internal static class DesktopPlatform
{
    /// <summary>Installs the permission store and makes its prompt, which survives scene loads; disposing uninstalls the store.</summary>
    public static IDisposable Install(EngineLoop loop, DesktopOptions options)
    {
        var store = new PermissionStore(options.PermissionsPath ?? PermissionStore.DefaultPath());
        var installed = loop.Install<IPermissionService>(store);
        var prompt = new SceneObject("Permission Prompt").AddComponent<PermissionPrompt>();
        SceneObject.DontDestroyOnLoad(prompt);
        if (options.Editor)
        {
            var inspector = new SceneObject("Inspector").AddComponent<Inspector>();
            SceneObject.DontDestroyOnLoad(inspector);
        }

        return installed;
    }
}
