using System.Reflection;

namespace Laneway.Engine.Resources;

/// <summary>
/// Text resources by name, embedded in registered assemblies under their bare logical name.
/// Tests and tools may put a text in place of a resource.
/// </summary>
public static class TextResources
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = [];
    private static readonly Dictionary<string, string?> Overrides = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Contains(assembly))
            {
                Assemblies.Add(assembly);
            }
        }
    }

    /// <summary>Puts a text in place of the named resource; null makes it missing.</summary>
    public static void Override(string name, string? text)
    {
        lock (Gate)
        {
            Overrides[name] = text;
        }
    }

    public static void ClearOverrides()
    {
        lock (Gate)
        {
            Overrides.Clear();
        }
    }

    /// <summary>The resource's text, or null when no registered assembly has it.</summary>
    public static string? Load(string name)
    {
        Assembly[] assemblies;
        lock (Gate)
        {
            if (Overrides.TryGetValue(name, out var text))
            {
                return text;
            }

            assemblies = [.. Assemblies];
        }

        foreach (var assembly in assemblies)
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null)
            {
                continue;
            }

            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        return null;
    }
}
