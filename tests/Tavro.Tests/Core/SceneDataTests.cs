/*
 * Covers building scenes and templates from JSON, the errors for bad data, types found late, and
 * content read from memory or from a folder. Scene tests mostly go through Load, which registers a
 * text, starts loading it and steps the engine until it is done. The texts name the Holder
 * component through a placeholder that is replaced before parsing, and the tests then read
 * Holder's fields. A second class tests type resolvers, which are registered through static calls.
 */
using System.Numerics;
using System.Text;
using Tavro.Content;
using Tavro.Core;
using Tavro.UI;

namespace Tavro.Tests.Core;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// Reflection writes a nested type with a plus sign after its outer type. The compiler does not
    /// check this string, so renaming or moving either class breaks the tests only when they run.
    /// </summary>
    private const string HolderType = "Tavro.Tests.Core.SceneDataTests+Holder";
    private readonly Engine _engine = Engine.ForTest();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SceneFile_SetsFieldsHierarchyRectanglesAndReferences()
    {
        // The raw literal keeps JSON braces and quotes unescaped, which is why the type name is
        // put in by Replace and not by interpolation.
        Scene scene = Load("""
            { "objects": [ {
                "name": "Root", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [10, 20], "offsetMax": [-10, -20] },
                "components": [
                  { "type": "Tavro.UI.Canvas", "fields": { "SortingOrder": -32768 } },
                  { "type": "%HOLDER%", "id": "holder", "enabled": false, "fields": {
                      "count": 7, "ratio": 0.25, "flag": true, "label": "名字", "mode": "Additive",
                      "tint": [1, 0, 0, 0.5], "names": ["a", "b"], "numbers": [1, 2, 3],
                      "child": { "$ref": "child" }, "childImage": { "$ref": "child" }, "self": { "$ref": "holder" },
                      "data": { "appName": "x", "others": [ { "appName": "y" } ] },
                      "optional": null } } ],
                "children": [
                  { "name": "Child", "id": "child", "active": false, "position": [0, -40, 0], "rect": {},
                    "components": [ { "type": "Tavro.UI.Image", "fields": { "color": [0, 1, 0] } } ] } ] } ] }
            """.Replace("%HOLDER%", HolderType));

        SceneObject root = Assert.Single(scene.GetRootObjects());
        Holder h = root.GetComponent<Holder>()!;
        SceneObject child = root.Transform.Find("Child")!.SceneObject;
        Assert.Equal(new Vector2(10, 20), root.RectTransform!.OffsetMin);
        Assert.Equal(new Vector2(1, 1), root.RectTransform.AnchorMax);
        // The lowest value a short can hold, so the number must survive at the edge of its range.
        Assert.Equal((short)-32768, root.GetComponent<Canvas>()!.SortingOrder);
        Assert.False(h.Enabled);
        Assert.Equal((7, 0.25f, true, "名字", LoadSceneMode.Additive), (h.count, h.ratio, h.flag, h.label, h.mode));
        Assert.Equal(new Color(1, 0, 0, 0.5f), h.tint);
        Assert.Equal(new[] { "a", "b" }, h.names);
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        // The same id "child" fills two fields: the type of the field decides whether the
        // reference yields the object itself or its Image component.
        Assert.Same(child, h.child);
        Assert.Same(child.GetComponent<Image>(), h.childImage);
        // A reference may point back at the component that holds it.
        Assert.Same(h, h.self);
        Assert.Equal("x", h.data!.appName);
        Assert.Equal("y", Assert.Single(h.data.others).appName);
        // The field starts as "set", so this fails if a JSON null is skipped instead of assigned.
        Assert.Null(h.optional);
        Assert.False(child.ActiveSelf);
        Assert.Equal(-40f, child.Transform.LocalPosition.Y);
        // Three numbers are enough for a colour; the tint above uses four.
        Assert.Equal(new Color(0, 1, 0), child.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Each row pairs faulty data with a fragment the message must contain, usually the offending
    /// name or value. The faults range from broken JSON and a wrong shape to unknown fields,
    /// missing references and a type that exists but is no component. The two rows with a full
    /// sentence fix the exact wording for a wrong count and for a value that is no array.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "System.String" } ] } ] }""", "System.String")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "nope": 1 } } ] } ] }""", "nope")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "child": { "$ref": "missing" } } } ] } ] }""", "missing")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "count": "seven" } } ] } ] }""", "seven")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "template": { "$template": "absent" } } } ] } ] }""", "absent")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "tint": [1, 0] } } ] } ] }""", "Scene data 'test': expected 3 to 4 numbers, got [1, 0].")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "tint": "red" } } ] } ] }""", "Scene data 'test': expected an array of 3 to 4 numbers, got \"red\".")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "tint": [1, "x", 0] } } ] } ] }""", "is not a value of Color")]
    [InlineData("""{ "objects": [ { "name": "Root", "active": "yes" } ] }""", "yes")]
    [InlineData("""{ "objects": 3 }""", "objects")]
    [InlineData("""{ "objects": [ """, "JSON")]
    public void InvalidData_RaisesInvalidDataNamingTheFault(string json, string named)
    {
        // Parsing and building share one lambda, so a row passes whichever of the two steps
        // detects the fault.
        var e = Assert.Throws<InvalidDataException>(() =>
            SceneData.Parse(json.Replace("%HOLDER%", HolderType), "test").Build(_engine, _engine.Scenes.CreateScene("Assets/x.tavro")));

        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void UnknownComponentType_IsLeftOutWithAWarning_AndReferencesToItReadAsNull()
    {
        using LogCapture log = Log.Capture();

        Scene scene = Load("""
            { "objects": [ { "name": "Launch", "components": [
                { "type": "Not.Loaded.Yet", "id": "late" },
                { "type": "%HOLDER%", "fields": { "self": { "$ref": "late" }, "count": 2 } } ] } ] }
            """.Replace("%HOLDER%", HolderType));

        Holder h = scene.GetRootObjects()[0].GetComponent<Holder>()!;
        // A type name that cannot be found costs only that component, and references to it become
        // null while the other fields are still set. A resolvable type that is not a component,
        // such as System.String, raises an error instead.
        Assert.Null(h.self);
        Assert.Equal(2, h.count);
        Assert.Contains("Not.Loaded.Yet", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void ComponentTypesOfAssembliesLoadedAtRunTime_Resolve()
    {
        // A unique name keeps the lookup from matching a type in some other assembly compiled
        // during the same test process.
        string name = Interpreter.TestAssemblyCompiler.UniqueName("LateGame");
        byte[] image = Interpreter.TestAssemblyCompiler.Compile(name, "namespace " + name + " { public sealed class Launch : Tavro.Core.Component { public int level; } }");
        System.Reflection.Assembly loaded = Tavro.Interpreter.ILInterpreter.LoadAssembly(image);

        Scene scene = Load("""
            { "objects": [
                { "name": "a", "components": [ { "type": "%NAME%.Launch", "fields": { "level": 3 } } ] },
                { "name": "b", "components": [ { "type": "%NAME%.Launch, %NAME%" } ] } ] }
            """.Replace("%NAME%", name));

        // Index 1, because the transform takes the first place in Components.
        Component[] found = scene.GetRootObjects().Select(o => o.Components[1]).ToArray();
        // One object names the type by its full name alone, the other adds the assembly name; both
        // must lead to the assembly loaded above.
        Assert.All(found, c => Assert.Same(loaded, c.GetType().Assembly));
        // The type is compiled while the test runs, so its field can only be read by reflection.
        Assert.Equal(3, found[0].GetType().GetField("level")!.GetValue(found[0]));
    }

    [Fact]
    public void Template_IsAStoredOriginalThatNeverRuns_AndCopiesOfItRunWithRemappedReferences()
    {
        _engine.Content.AddTemplate("Panel", """
            { "name": "Panel", "rect": {}, "components": [ { "type": "%HOLDER%", "fields": { "child": { "$ref": "label" } } } ],
              "children": [ { "name": "Label", "id": "label", "rect": {}, "components": [ { "type": "Tavro.UI.TextLabel", "fields": { "text": "hi" } } ] } ] }
            """.Replace("%HOLDER%", HolderType));

        SceneObject original = Resources.LoadTemplate("Panel")!;
        SceneObject copy = EngineObject.Instantiate(original);

        Assert.Same(original, Resources.LoadTemplate("Panel"));
        Assert.True(original.IsTemplate);
        Assert.Null(original.Scene);
        // The stored original has the same name as the copy, but it belongs to no scene and Find
        // does not return it.
        Assert.Same(copy, SceneObject.Find("Panel"));
        // OnCreate never ran on the original, while the copy ran it exactly once.
        Assert.Equal(0, original.GetComponent<Holder>()!.CreatedCount);
        Assert.Equal(1, copy.GetComponent<Holder>()!.CreatedCount);
        Assert.False(copy.IsTemplate);
        // The reference was resolved to the original's label when the template was built, and must
        // be moved to the copy's own label when copied.
        Assert.Same(copy.Transform.Find("Label")!.SceneObject, copy.GetComponent<Holder>()!.child);
        Assert.Equal("hi", copy.GetComponentsInChildren<TextLabel>().Single().Text);
        Assert.Null(Resources.LoadTemplate("Other"));
    }

    [Fact]
    public void SceneFile_CanReferToATemplate()
    {
        _engine.Content.AddTemplate("Splash", """{ "name": "Splash" }""");

        Scene scene = Load("""{ "objects": [ { "components": [ { "type": "%HOLDER%", "fields": { "template": { "$template": "Splash" } } } ] } ] }""".Replace("%HOLDER%", HolderType));

        // The field receives the stored original itself, not a copy.
        Assert.Same(Resources.LoadTemplate("Splash"), scene.GetRootObjects()[0].GetComponent<Holder>()!.template);
    }

    [Fact]
    public void ContentFolder_HoldsScenesTextsAndTemplates()
    {
        string folder = Path.Combine(_engine.Facts.PackagedFilesPath, "content");
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        Directory.CreateDirectory(Path.Combine(folder, "Assets", "Game"));
        // Characters outside ASCII show that the text is decoded as UTF-8, while Bytes must return
        // the file unchanged.
        byte[] config = Encoding.UTF8.GetBytes("{\"profile\":\"正式\"}");
        File.WriteAllBytes(Path.Combine(folder, "Resources", "HotUpdateBootstrapConfig.json"), config);
        File.WriteAllText(Path.Combine(folder, "Resources", "Box.template"), """{ "name": "Box" }""");
        File.WriteAllText(Path.Combine(folder, "Assets", "Game", "Main.tavro"), """{ "objects": [ { "name": "FromFile" } ] }""");
        // Files under Resources are then found by bare name without extension, and scenes by their
        // path from this folder.
        _engine.Content.AddFolder(folder);

        TextResource text = Resources.LoadText("HotUpdateBootstrapConfig")!;
        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync("Assets/Game/Main.tavro")!;
        _engine.StepUntil(() => load.IsDone);

        Assert.Equal(config, text.Bytes);
        Assert.Equal("{\"profile\":\"正式\"}", text.Text);
        Assert.Equal("Box", Resources.LoadTemplate("Box")!.Name);
        Assert.Equal("FromFile", load.Scene!.GetRootObjects()[0].Name);
        Assert.Null(Resources.LoadText("Missing"));
        // This path leads back to a template that exists, so null shows that climbing out of the
        // folder is refused, not that the file is missing.
        Assert.Null(_engine.Content.FindFile("../content/Resources/Box.template"));
    }

    /// <summary>
    /// Loads the JSON as a scene through the normal asynchronous route. The assertion makes an
    /// unfinished load fail here, before a missing scene can confuse the calling test.
    /// </summary>
    private Scene Load(string json)
    {
        _engine.Content.AddScene("Assets/test.tavro", json);
        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync("Assets/test.tavro")!;
        Assert.True(_engine.StepUntil(() => load.IsDone, 10));
        return load.Scene!;
    }

#pragma warning disable SA1401, SA1307, CS0649
    /// <summary>
    /// The JSON keys match these field names, so renaming a field means changing the texts above as
    /// well.
    /// </summary>
    public sealed class Holder : Component
    {
        public int count;
        public float ratio;
        public bool flag;
        public string? label;
        public LoadSceneMode mode;
        public Color tint;
        public List<string>? names;
        public int[]? numbers;
        public SceneObject? child;
        public Image? childImage;
        public Holder? self;
        public Edition? data;
        public string? optional = "set";
        public SceneObject? template;

        /// <summary>
        /// Lets the template test tell an original, which stays at 0, from a running copy, which
        /// reaches 1.
        /// </summary>
        [NonSerialized]
        public int CreatedCount;

        private void OnCreate() => CreatedCount++;
    }

    [Serializable]
    public sealed class Edition
    {
        public string? appName;
        /// <summary>
        /// A list of its own type lets the data nest, as with "x" holding "y" in the first test.
        /// </summary>
        public List<Edition> others = new();
    }
#pragma warning restore SA1401, SA1307, CS0649
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because Register
/// changes what the static Resolve returns.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TypeResolverTests
{
    [Fact]
    public void RegisteredResolver_IsAskedFirst_AndUntilDisposed()
    {
        using Engine engine = Engine.ForTest();
        engine.Content.AddScene("Assets/launch.tavro", """{ "objects": [ { "components": [ { "type": "Launch" } ] } ] }""");

        // "Launch" is no real type name, so it resolves only while this registration lasts; once
        // disposed, the same name gives null.
        using (TypeResolver.Register(name => name == "Launch" ? typeof(LateComponent) : null))
        {
            Assert.Same(typeof(LateComponent), TypeResolver.Resolve("Launch"));
            SceneLoadOperation load = engine.Scenes.LoadSceneAsync("Assets/launch.tavro")!;
            engine.StepUntil(() => load.IsDone);
            Assert.NotNull(load.Scene!.GetRootObjects()[0].GetComponent<LateComponent>());
        }

        Assert.Null(TypeResolver.Resolve("Launch"));
        Assert.Same(typeof(Canvas), TypeResolver.Resolve("Tavro.UI.Canvas"));
        // The assembly-qualified name finds the nested type without any registered resolver.
        Assert.Same(typeof(LateComponent), TypeResolver.Resolve(typeof(LateComponent).AssemblyQualifiedName!));
    }

    public sealed class LateComponent : Component
    {
    }
}
