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
    private static int version;

    /// <summary>
    /// Changes whenever what <see cref="Load"/> returns may have changed (a registration or an
    /// override), so readers may keep what they parsed while it stays the same.
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Contains(assembly))
            {
                Assemblies.Add(assembly);
                version++;
            }
        }
    }

    /// <summary>Puts a text in place of the named resource; null makes it missing.</summary>
    public static void Override(string name, string? text)
    {
        lock (Gate)
        {
            Overrides[name] = text;
            version++;
        }
    }

    public static void ClearOverrides()
    {
        lock (Gate)
        {
            Overrides.Clear();
            version++;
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
