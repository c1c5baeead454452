using System.Text.Json;
using Overprint.Engine.Core;

namespace Overprint.Engine.Platform;

/// <summary>
/// The desktop's runtime permissions: the user's answers kept in a small JSON file, and the
/// requests waiting for an answer, which the window's prompt shows and answers.
/// </summary>
/// <remarks>
/// Main thread only. A remembered denial is not asked again on request; the user changes it
/// through <see cref="Reconsider"/>. A file that cannot be read counts as no answers; an answer that
/// cannot be written holds until the app stops. Both are logged.
/// </remarks>
public sealed class PermissionStore : IPermissionService
{
    private const string GrantedText = "granted";
    private const string DeniedText = "denied";

    private readonly Dictionary<string, PermissionAnswer> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _pending = [];

    public PermissionStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = filePath;
        Read();
    }

    /// <summary>Raised with the permission and whether it was granted, after each answer.</summary>
    public event Action<string, bool>? Answered;

    public string FilePath { get; }

    /// <summary>The request the prompt shows now, or null.</summary>
    public string? PendingRequest => _pending.Count > 0 ? _pending[0] : null;

    /// <summary>The permissions file in the user's configuration folder.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "overprint", "permissions.json");
    }

    public PermissionAnswer GetAnswer(string permission) =>
        _answers.TryGetValue(permission, out var answer) ? answer : PermissionAnswer.NotAsked;

    public bool HasUserAuthorizedPermission(string permission) => GetAnswer(permission) == PermissionAnswer.Granted;

    public void RequestUserPermission(string permission)
    {
        if (string.IsNullOrWhiteSpace(permission))
        {
            Log.Warning("A permission request without a permission name was ignored");
            return;
        }

        switch (GetAnswer(permission))
        {
            case PermissionAnswer.Granted:
                return;
            case PermissionAnswer.Denied:
                Log.Info("The permission {0} was denied before; it is not asked again until the user changes the answer", permission);
                return;
            default:
                Enqueue(permission);
                return;
        }
    }

    /// <summary>Asks again for a permission whatever was answered before.</summary>
    public void Reconsider(string permission) => Enqueue(permission);

    /// <summary>Records the user's answer to the request, remembers it in the file and tells the listeners.</summary>
    public void Answer(string permission, bool granted)
    {
        _pending.Remove(permission);
        _answers[permission] = granted ? PermissionAnswer.Granted : PermissionAnswer.Denied;
        Log.Info("The permission {0} was {1}", permission, granted ? GrantedText : DeniedText);
        Write();
        Answered?.Invoke(permission, granted);
    }

    private void Enqueue(string permission)
    {
        if (!_pending.Contains(permission))
        {
            _pending.Add(permission);
        }
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                var answer = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                if (answer is GrantedText or DeniedText)
                {
                    _answers[member.Name] = answer == GrantedText ? PermissionAnswer.Granted : PermissionAnswer.Denied;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("The permission store {0} cannot be read ({1}); every permission is asked again", FilePath, e.Message);
            _answers.Clear();
        }
    }

    private void Write()
    {
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var answers = _answers.ToDictionary(a => a.Key, a => a.Value == PermissionAnswer.Granted ? GrantedText : DeniedText, StringComparer.Ordinal);
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(answers, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The permission store {0} cannot be written ({1}); the answer holds until the app stops", FilePath, e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the file that counts is untouched.
            }
        }
    }
}
