using System.Collections.Concurrent;
using System.Text;

namespace Tavro.Content;

/// <summary>A packaged text resource: its bytes as packaged, and the same read as UTF-8.</summary>
public sealed class TextResource
{
    public TextResource(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => new UTF8Encoding(false).GetString(Bytes);
}

/// <summary>
/// The packaged content of one engine: scenes by path, text resources and templates by name.
/// Content comes from folders (searched in the order added) and from entries added in memory
/// (searched first). In a content folder a scene sits at its own path ("Assets/.../Boot.tavro"),
/// a text resource at "Resources/NAME.txt", ".json" or ".bytes", and a template at
/// "Resources/NAME.template" (JSON describing one object with its children and components).
/// The library holds text only; the objects built from it are the engine's (<c>ContentTemplates</c>).
/// </summary>
public sealed class ContentLibrary
{
    private static readonly string[] s_textExtensions = { ".txt", ".json", ".bytes" };

    private readonly List<string> _folders = new();
    private readonly ConcurrentDictionary<string, byte[]> _texts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _scenes = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<string> Folders => _folders;

    public void AddFolder(string folder)
    {
        if (folder == null) throw new ArgumentNullException(nameof(folder));
        _folders.Add(Path.GetFullPath(folder));
    }

    public void AddText(string name, string text) => AddText(name, new UTF8Encoding(false).GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    public void AddText(string name, byte[] bytes)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        _texts[name] = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public void AddTemplate(string name, string json)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        _templates[name] = json ?? throw new ArgumentNullException(nameof(json));
    }

    public void AddScene(string path, string json)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        _scenes[Normalize(path)] = json ?? throw new ArgumentNullException(nameof(json));
    }

    /// <summary>The text resource of this name, or null.</summary>
    public TextResource? LoadText(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        if (_texts.TryGetValue(name, out byte[]? bytes)) return new TextResource(name, bytes);
        foreach (string extension in s_textExtensions)
        {
            string? file = FindFile("Resources/" + name + extension);
            if (file != null) return new TextResource(name, File.ReadAllBytes(file));
        }

        return null;
    }

    /// <summary>The JSON of the template of this name, or null.</summary>
    internal string? TryReadTemplate(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        return _templates.TryGetValue(name, out string? inMemory) ? inMemory : ReadFile("Resources/" + name + ".template");
    }

    /// <summary>The text of the scene file at this path (ignoring case), or null.</summary>
    public string? TryReadScene(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        return _scenes.TryGetValue(Normalize(path), out string? json) ? json : ReadFile(path);
    }

    /// <summary>The full path of a packaged file (a sprite, a font) under the content folders, or null.</summary>
    public string? FindFile(string relativePath)
    {
        if (relativePath == null) throw new ArgumentNullException(nameof(relativePath));
        string relative = Normalize(relativePath);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Split('/').Contains("..")) return null;
        foreach (string folder in _folders)
        {
            string candidate = Path.Combine(folder, relative);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    private string? ReadFile(string relativePath)
    {
        string? file = FindFile(relativePath);
        return file == null ? null : File.ReadAllText(file, Encoding.UTF8);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
