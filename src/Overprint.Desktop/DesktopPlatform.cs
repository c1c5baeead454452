using Overprint.Engine.Editor;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>The desktop's platform services on the loop: runtime permissions with their in-window prompt, and in editor mode the inspector.</summary>
/// <remarks>The camera starts once allowed through the gate on the scene's AR camera.</remarks>
internal static class DesktopPlatform
{
    /// <summary>Installs the permission store for the life of the loop and makes its prompt (and the inspector), which survive scene loads.</summary>
    public static void Install(EngineLoop loop, DesktopOptions options)
    {
        loop.Install<IPermissionService>(new PermissionStore(options.PermissionsPath ?? PermissionStore.DefaultPath()));
        var prompt = new SceneObject("Permission Prompt").AddComponent<PermissionPrompt>();
        SceneObject.DontDestroyOnLoad(prompt);

        if (options.Editor)
        {
            var inspector = new SceneObject("Inspector").AddComponent<Inspector>();
            SceneObject.DontDestroyOnLoad(inspector);
        }
    }
}
