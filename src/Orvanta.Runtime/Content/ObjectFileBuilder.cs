/*
 * Turns parsed JSON into live scene objects, for templates kept in the asset store and for scenes.
 * Both entry points create a builder for one document and call BuildNode for each top-level entry;
 * it recurses through AddChildren and fills in components, transforms and overrides as it goes.
 * Reflection binds JSON members to fields and properties through Read, whose result decides
 * whether a value is stored at once. RunFixups must come after the last top-level BuildNode,
 * because Resolve looks up paths among the finished roots. Roots must leave the holder before
 * Dispose destroys it.
 */
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// Builds object trees from scene and template files (the format is in docs/content-format.md).
/// The whole tree is built held, under a holder object that never wakes; field values are bound
/// as the tree grows, references by path, to templates and to assets once it is complete; only
/// then does a scene attach its roots and wake them in document order. Bad entries are logged
/// with the file and the object path and skipped.
/// </summary>
internal sealed partial class ObjectFileBuilder : IDisposable
{
    readonly AssetStore store;
    readonly string file;
    readonly GameRuntime runtime;
    /// <summary>
    /// Parent of every top-level object during the build, so nothing beneath it wakes while fields
    /// are still being filled in.
    /// </summary>
    readonly SceneObject holder;
    /// <summary>
    /// Finished top-level objects in document order. Resolve searches this list by name, and
    /// BuildScene wakes the objects in the same order.
    /// </summary>
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// Work put off until the whole tree exists; RunFixups drains it once per build.
    /// </summary>
    readonly List<Action> fixups = new();

    ObjectFileBuilder(AssetStore store, string file, GameRuntime runtime)
    {
        this.store = store;
        this.file = file;
        this.runtime = runtime;
        holder = new SceneObject("(loading " + file + ")", null, typeof(SceneTransform), hold: true);
    }

    /// <summary>
    /// Roots meant to survive have to be detached from the holder first, as both entry points do.
    /// The check lets Dispose run when the holder is already gone.
    /// </summary>
    public void Dispose()
    {
        if (!holder.IsDestroyed) runtime.DestroyNow(holder);
    }

    // Entry points

    public static ObjectTemplate? LoadTemplateFile(AssetStore store, string assetPath, string fullFile)
    {
        // Log messages name the file relative to the content root, not by its full path.
        string source = SourceName(store, fullFile);
        // Bad JSON is logged and gives null, but an exception from reading the file goes on to the
        // caller.
        if (!JsonParser.TryParse(File.ReadAllText(fullFile), out var doc, out var error))
        {
            Log.Error($"Content: {source} is not valid JSON: {error}");
            return null;
        }
        return BuildTemplate(store, doc, source, assetPath);
    }

    /// <summary>A template from a parsed template file (one object node); null when the file holds none.</summary>
    public static ObjectTemplate? BuildTemplate(AssetStore store, ParsedJson doc, string source, string? assetPath)
    {
        // Creating the holder and destroying it both need a current runtime, so this is checked
        // before any object is made.
        var rt = GameRuntime.Current;
        if (rt == null)
        {
            Log.Error($"Content: {source}: templates need a running game");
            return null;
        }
        if (!doc.IsObject)
        {
            Log.Error($"Content: {source}: a template file holds one object, not {doc.Kind}");
            return null;
        }
        // The using declaration disposes the holder on every way out, including the null return
        // below and an exception from BuildNode.
        using var b = new ObjectFileBuilder(store, source, rt);
        var root = b.BuildNode(doc, b.holder.transform, "");
        if (root == null) return null;
        // Registering the root lets a reference such as "Root/Child" inside the template find its
        // target through Resolve.
        b.roots.Add(root);
        // Detaching takes the root out of the holder before the holder is destroyed on return. Its
        // parent has changed, so the transform is then marked dirty.
        root.transform.DetachRaw();
        root.transform.MarkDirty();
        var template = new ObjectTemplate(root.name, root) { assetPath = assetPath };
        // Cached before the fixups run: a reference that leads back to this asset path can then
        // get this template instead of starting another build of it.
        if (assetPath != null) store.PutTemplate(assetPath, template);
        // A fixup that fails is logged inside RunFixups, so the template is still returned with
        // that one reference unresolved.
        b.RunFixups();
        return template;
    }

    /// <summary>Builds a parsed scene file into <paramref name="scene"/> and wakes its roots in document order.</summary>
    public static void BuildScene(AssetStore store, ParsedJson doc, Scene scene, string source)
    {
        var rt = GameRuntime.Current;
        if (rt == null)
        {
            Log.Error($"Content: {source}: scenes need a running game");
            return;
        }
        // Two layouts are accepted: a bare array of objects, or an object whose "objects" member
        // is that array. This stays null for any other kind of document and is rejected below.
        ParsedJson? objects = null;
        if (doc.IsArray) objects = doc;
        else if (doc.IsObject)
        {
            objects = doc["objects"];
            // Unknown keys cost only a warning; keys starting with "_" are taken as notes and pass
            // silently.
            foreach (var key in doc.MemberNames)
                if (key != "objects" && !key.StartsWith('_')) Log.Warning($"Content: {source}: unknown key \"{key}\" in the scene; skipped");
        }
        if (objects == null || !objects.IsArray)
        {
            Log.Error($"Content: {source}: a scene file holds {{ \"objects\": [ ... ] }}");
            return;
        }

        // No using here: the holder has to be gone before the roots wake, so the finally block
        // disposes it ahead of the last loop.
        var b = new ObjectFileBuilder(store, source, rt);
        try
        {
            foreach (var node in objects.Items)
            {
                var root = b.BuildNode(node, b.holder.transform, "");
                // A null entry has already been warned about; leaving it out keeps the rest of the
                // scene loading.
                if (root != null) b.roots.Add(root);
            }
            // All roots exist by now, so the first object in the file can refer to the last one.
            b.RunFixups();
            foreach (var root in b.roots)
            {
                // Leaving the holder also means leaving its hold, so each root gets a hold of its
                // own before it joins the scene. Without it, AddRoot could wake an object before
                // its siblings are attached.
                root.transform.DetachRaw();
                root.held = true; // until its turn to wake
                scene.AddRoot(root);
                root.transform.MarkDirty();
            }
        }
        finally
        {
            b.Dispose();
        }
        // Waking is a separate pass so that code run by the first root already finds the last one
        // in the scene. That code may also destroy a later root, hence the check.
        foreach (var root in b.roots)
        {
            if (root.IsDestroyed) continue;
            root.held = false;
            rt.RefreshActivation(root);
        }
    }

    /// <summary>
    /// With root "/game/content", the file "/game/content/Prefabs/Door.json" becomes
    /// "Prefabs/Door.json"; separators are turned into "/" so messages look alike on each platform.
    /// </summary>
    static string SourceName(AssetStore store, string fullFile) =>
        Path.GetRelativePath(store.Root, fullFile).Replace(Path.DirectorySeparatorChar, '/');

    // Objects

    SceneObject? BuildNode(ParsedJson node, SceneTransform parent, string parentPath)
    {
        if (!node.IsObject)
        {
            // Top-level entries have an empty parent path, which would leave a blank in the
            // message, so "(top)" stands in for it.
            Warn(parentPath.Length == 0 ? "(top)" : parentPath, $"an object entry is {node.Kind}, not an object; skipped");
            return null;
        }
        var nameNode = node["name"];
        // A name that is not text counts as absent here; the "name" case below reports it.
        string? name = nameNode != null && nameNode.IsText ? nameNode.AsString() : null;
        var templateNode = node["template"];
        bool isInstance = templateNode != null;
        SceneObject obj;
        if (isInstance)
        {
            // The final path is not known yet, since an unnamed instance takes its name from the
            // template; "?" marks that in the warnings.
            string where = Join(parentPath, name ?? "?");
            if (!templateNode!.IsText)
            {
                Warn(where, "\"template\" is not an asset path; the object is left out");
                return null;
            }
            // If the template is missing the whole entry is dropped, including its "children" and
            // "overrides", because the return comes before they are read.
            var template = store.Load<ObjectTemplate>(templateNode.AsString());
            if (template == null)
            {
                Warn(where, $"template \"{templateNode.AsString()}\" could not be loaded; the object is left out");
                return null;
            }
            obj = ObjectCloner.Clone(template.Root, parent, false, null, null);
            // Without a "name" the instance keeps the name it got from the template.
            if (name != null) obj.name = name;
        }
        else
        {
            // The transform's type is fixed when the object is constructed, so the keys are
            // checked before the members are read. "transform" is skipped as the default; if a
            // node has several other registered keys, the last in TransformKeys decides.
            var transformType = typeof(SceneTransform);
            foreach (var key in ContentTypes.TransformKeys)
                if (key != ContentTypes.TransformKey && node.Has(key)) transformType = ContentTypes.TransformType(key)!;
            obj = new SceneObject(name ?? "Object", parent, transformType, hold: false);
        }
        // Built from the object's actual name, so an unnamed template instance is logged under its
        // template's name.
        string path = Join(parentPath, obj.name);

        // Kept back until the other members are applied, wherever "overrides" stands in the entry.
        // Overrides can therefore reach objects added under "children", and they win over the
        // instance's own "active" or "layer".
        ParsedJson? overrides = null;
        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                // The name was applied when the object was created; only the wrong kind is
                // reported here.
                case "name":
                    if (!value.IsText) Warn(path, "\"name\" is not a text");
                    break;
                case "template":
                    break;
                case "active":
                    if (value.IsBool) obj.SetActive(value.AsBool());
                    else Warn(path, "\"active\" is not true or false");
                    break;
                case "layer":
                    ApplyLayer(obj, value, path);
                    break;
                case "components":
                    AddComponents(obj, value, path);
                    break;
                case "children":
                    AddChildren(obj, value, path);
                    break;
                case "overrides":
                    if (isInstance) overrides = value;
                    else Warn(path, "\"overrides\" only applies to a template instance; skipped");
                    break;
                default:
                    if (key.StartsWith('_')) break;
                    // An instance's transform type comes from its template, so a key of another
                    // kind can turn up here; ApplyTransform warns and sets what it can.
                    if (ContentTypes.TransformType(key) != null) ApplyTransform(obj, key, value, path);
                    else Warn(path, $"unknown key \"{key}\"; skipped");
                    break;
            }
        }
        if (overrides != null) ApplyOverrides(obj, overrides, path);
        return obj;
    }

    /// <summary>
    /// Join("", "Root") gives "Root" and Join("Root", "Icon") gives "Root/Icon", the same form that
    /// Resolve takes.
    /// </summary>
    static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    void AddChildren(SceneObject obj, ParsedJson children, string path)
    {
        if (!children.IsArray)
        {
            Warn(path, "\"children\" is not an array; skipped");
            return;
        }
        // BuildNode attaches each child to this transform itself, so its result is not needed; a
        // null just means that child was skipped.
        foreach (var child in children.Items) BuildNode(child, obj.transform, path);
    }

    /// <summary>
    /// Takes a number from 0 to 31 or a registered name: 5 and "UI" give the same layer by default.
    /// A number such as 40 or an unknown name leaves the layer as it was.
    /// </summary>
    void ApplyLayer(SceneObject obj, ParsedJson value, string path)
    {
        if (value.IsInt && value.AsInt() is >= 0 and <= 31) obj.layer = value.AsInt();
        else if (value.IsText && ContentTypes.LayerIndex(value.AsString()) is int index) obj.layer = index;
        else Warn(path, $"unknown layer {value}; left at {obj.layer}");
    }

    /// <summary>
    /// Serves both "components" on a node and "addComponents" in an override. Components are added
    /// in array order, and a bad entry is skipped without stopping those after it.
    /// </summary>
    void AddComponents(SceneObject obj, ParsedJson list, string path)
    {
        if (!list.IsArray)
        {
            Warn(path, "\"components\" is not an array; skipped");
            return;
        }
        foreach (var entry in list.Items)
        {
            if (!entry.IsObject || entry["type"] is not { IsText: true } typeNode)
            {
                Warn(path, "a component entry needs a \"type\"; skipped");
                continue;
            }
            string typeName = typeNode.AsString();
            if (!ContentTypes.TryFindComponent(typeName, out var type, out var problem))
            {
                Warn(path, $"unknown component type \"{typeName}\" ({problem}); skipped");
                continue;
            }
            // An object already has its transform from construction, so a second one is not added
            // as a component.
            if (typeof(SceneTransform).IsAssignableFrom(type))
            {
                Warn(path, $"{typeName} is a transform; give it as \"transform\" or a registered key such as \"rect\"; skipped");
                continue;
            }
            SceneComponent component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by the invoked code; unwrapping it puts the
                // real cause in the log.
                Warn(path, $"cannot create {typeName}: {(e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}; skipped");
                continue;
            }
            string where = path + " " + type.Name;
            foreach (var (key, value) in entry.Members)
            {
                switch (key)
                {
                    case "type":
                        break;
                    case "enabled":
                        if (value.IsBool) component.enabled = value.AsBool();
                        else Warn(where, "\"enabled\" is not true or false");
                        break;
                    case "fields":
                        if (value.IsObject) BindComponentFields(component, value, where);
                        else Warn(where, "\"fields\" is not an object; skipped");
                        break;
                    default:
                        if (!key.StartsWith('_')) Warn(where, $"unknown key \"{key}\" in a component entry (field values go under \"fields\"); skipped");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Tries three field names in turn: "maxCount" looks for maxCount, then m_MaxCount, then
    /// _maxCount. An unmatched name is warned about and the remaining fields are still bound.
    /// </summary>
    void BindComponentFields(SceneComponent component, ParsedJson fields, string where)
    {
        var type = component.GetType();
        foreach (var (name, value) in fields.Members)
        {
            // A "_" key is a note, unless the component has a field of that name.
            if (name.StartsWith('_') && FindField(type, name) == null) continue;
            // as for rects, "text" also finds a serialised m_Text behind a property, and "cart" a field _cart
            var field = FindField(type, name) ?? FindField(type, "m_" + char.ToUpperInvariant(name[0]) + name.Substring(1))
                ?? FindField(type, "_" + name);
            if (field != null)
            {
                BindField(component, field, value, where);
            }
            else if (name == "enabled")
            {
                if (value.IsBool) component.enabled = value.AsBool();
                else Warn(where, "\"enabled\" is not true or false");
            }
            else
            {
                Warn(where, $"unknown field \"{name}\" of {type.Name}; skipped");
            }
        }
    }

    /// <summary>
    /// Finds only what ObjectCloner.SerializedFields lists, with an exact, case-sensitive match;
    /// null means no such field.
    /// </summary>
    static FieldInfo? FindField(Type type, string name)
    {
        var fields = ObjectCloner.SerializedFields(type);
        // A derived class's field hides a base field of the same name: the last one wins.
        for (int i = fields.Length - 1; i >= 0; i--)
            if (fields[i].Name == name) return fields[i];
        return null;
    }

    /// <summary>
    /// Read gets the current value, or null if it cannot be fetched, plus a setter for this field.
    /// The value is stored here only for Outcome.Value; after any other outcome this method leaves
    /// the field alone.
    /// </summary>
    void BindField(object target, FieldInfo field, ParsedJson value, string where)
    {
        string at = where + "." + field.Name;
        object? existing;
        try { existing = field.GetValue(target); }
        catch (Exception) { existing = null; }
        var outcome = Read(value, field.FieldType, existing, at, v => SetField(field, target, v, at), out var result);
        if (outcome == Outcome.Value) SetField(field, target, result, at);
    }

    /// <summary>
    /// A value the field will not take becomes a warning, so one bad entry does not abort the
    /// build.
    /// </summary>
    void SetField(FieldInfo field, object target, object? value, string at)
    {
        try { field.SetValue(target, value); }
        catch (Exception e) { Warn(at, "cannot set: " + e.Message); }
    }

    // Transforms

    void ApplyTransform(SceneObject obj, string key, ParsedJson value, string path)
    {
        if (!value.IsObject)
        {
            Warn(path, $"\"{key}\" is not an object; skipped");
            return;
        }
        var t = obj.transform;
        var wanted = ContentTypes.TransformType(key)!;
        // A mismatch is only a warning: members that the actual transform also has are still
        // applied below.
        if (!wanted.IsInstanceOfType(t))
            Warn(path, $"\"{key}\" describes a {wanted.Name} but the object's transform is a {t.GetType().Name}; only the members it has are set");
        string where = path + " " + key;
        foreach (var (name, member) in value.Members)
        {
            if (name.StartsWith('_')) continue;
            switch (name)
            {
                case "position":
                    // Position, rotation and vector scale need their value immediately: the setter
                    // passed to Read does nothing, so anything but Outcome.Value leaves the
                    // transform unchanged.
                    if (Read(member, typeof(Vec3), null, where + ".position", _ => { }, out var p) == Outcome.Value) t.localPosition = (Vec3)p!;
                    break;
                case "rotation":
                    if (Read(member, typeof(Quat), null, where + ".rotation", _ => { }, out var r) == Outcome.Value) t.localRotation = (Quat)r!;
                    break;
                case "scale":
                    // A single number scales evenly: 2 gives (2, 2, 2).
                    if (member.IsNumber) t.localScale = Vec3.one * member.AsFloat();
                    else if (Read(member, typeof(Vec3), null, where + ".scale", _ => { }, out var s) == Outcome.Value) t.localScale = (Vec3)s!;
                    break;
                default:
                    if (!BindTransformMember(t, name, member, where)) Warn(where, $"unknown member \"{name}\" of {t.GetType().Name}; skipped");
                    break;
            }
        }
    }

    /// <summary>A public settable property of that name, else a serialised field of that name or with the "m_" prefix.</summary>
    bool BindTransformMember(SceneTransform t, string name, ParsedJson value, string where)
    {
        // A property is preferred to a field, so that its setter's own logic runs. True means the
        // name was recognised, even if the value could not be read or set; the caller warns only
        // about unknown names.
        var type = t.GetType();
        var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (prop != null && prop.CanWrite && prop.GetIndexParameters().Length == 0 && prop.SetMethod!.IsPublic)
        {
            string at = where + "." + name;
            object? existing = null;
            try { if (prop.CanRead) existing = prop.GetValue(t); } catch (Exception) { }
            void Set(object? v)
            {
                // Exceptions from a setter arrive wrapped by reflection, so the inner one is shown
                // when there is one.
                try { prop.SetValue(t, v); }
                catch (Exception e) { Warn(at, "cannot set: " + (e.InnerException ?? e).Message); }
            }
            if (Read(value, prop.PropertyType, existing, at, Set, out var result) == Outcome.Value) Set(result);
            return true;
        }
        var field = FindField(type, name) ?? FindField(type, "m_" + char.ToUpperInvariant(name[0]) + name.Substring(1));
        if (field == null) return false;
        BindField(t, field, value, where);
        // Writing the field directly bypasses any property setter, so the transform has to be
        // marked dirty here.
        t.MarkDirty();
        return true;
    }

    // Nested template instances

    void ApplyOverrides(SceneObject instance, ParsedJson overrides, string path)
    {
        if (!overrides.IsObject)
        {
            Warn(path, "\"overrides\" is not an object of child paths; skipped");
            return;
        }
        foreach (var (relative, body) in overrides.Members)
        {
            // "" and "." mean the instance itself; other keys are paths below it. Each is looked
            // up when its turn comes, so if an earlier override renames "Icon" to "Badge", later
            // ones must say "Badge".
            var target = relative is "" or "." ? instance : instance.transform.Find(relative)?.sceneObject;
            if (target == null)
            {
                Warn(path, $"override for \"{relative}\": the template has no such child; skipped");
                continue;
            }
            string at = relative is "" or "." ? path : path + "/" + relative;
            if (!body.IsObject)
            {
                Warn(at, "an override is not an object; skipped");
                continue;
            }
            foreach (var (key, value) in body.Members)
            {
                switch (key)
                {
                    case "name":
                        if (value.IsText) target.name = value.AsString();
                        else Warn(at, "\"name\" is not a text");
                        break;
                    case "active":
                        if (value.IsBool) target.SetActive(value.AsBool());
                        else Warn(at, "\"active\" is not true or false");
                        break;
                    case "layer":
                        ApplyLayer(target, value, at);
                        break;
                    // Unlike on a node, "components" here edits components the object already has;
                    // "addComponents" is the key that adds new ones.
                    case "components":
                        OverrideComponents(target, value, at);
                        break;
                    case "addComponents":
                        AddComponents(target, value, at);
                        break;
                    case "addChildren":
                        AddChildren(target, value, at);
                        break;
                    default:
                        if (key.StartsWith('_')) break;
                        if (ContentTypes.TransformType(key) != null) ApplyTransform(target, key, value, at);
                        else Warn(at, $"unknown key \"{key}\" in an override; skipped");
                        break;
                }
            }
        }
    }

    void OverrideComponents(SceneObject target, ParsedJson components, string path)
    {
        if (!components.IsObject)
        {
            Warn(path, "override \"components\" is an object of type names to field values; skipped");
            return;
        }
        foreach (var (typeName, fields) in components.Members)
        {
            // This may be null for an unknown or ambiguous name; the loop can still match by the
            // simple or full name of a component on the object.
            var type = ContentTypes.FindComponent(typeName);
            SceneComponent? found = null;
            foreach (var c in target.ComponentList)
            {
                if (c.IsDestroyed) continue;
                // A base type's name also matches a derived component. The first match in
                // ComponentList is taken, so with two of the same type the second is not reached.
                if ((type != null && type.IsInstanceOfType(c)) || c.GetType().Name == typeName || c.GetType().FullName == typeName) { found = c; break; }
            }
            if (found == null)
            {
                Warn(path, $"override of {typeName}: the object has no such component; skipped");
                continue;
            }
            if (!fields.IsObject)
            {
                Warn(path + " " + typeName, "override fields are not an object; skipped");
                continue;
            }
            // Names go straight to BindTransformMember, without ApplyTransform's handling of
            // "position", "rotation" and "scale", so the shorthand of one number for an even scale
            // does not apply.
            if (found is SceneTransform t)
            {
                // The transform's own members, as under "transform".
                foreach (var (name, value) in fields.Members)
                    if (!BindTransformMember(t, name, value, path + " " + typeName))
                        Warn(path + " " + typeName, $"unknown member \"{name}\" of {t.GetType().Name}; skipped");
                continue;
            }
            BindComponentFields(found, fields, path + " " + found.GetType().Name);
        }
    }

    // References

    void RunFixups()
    {
        // A fixup may load a template that is being built; it is cached by then.
        for (int i = 0; i < fixups.Count; i++)
        {
            // Each fixup is caught on its own, so one broken reference does not stop the others.
            // Count is read again on each pass, so fixups added meanwhile run too.
            try { fixups[i](); }
            catch (Exception e) { Log.Error($"Content: {file}: resolving a reference failed: {e}"); }
        }
        fixups.Clear();
    }

    /// <summary>An object by its path from the file's roots ("Root/Child/Name"); inactive objects count.</summary>
    SceneObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Slashes at either end are ignored. "Root/Panel/Icon" splits at index 4 into the root
        // name "Root" and the path "Panel/Icon", which Find follows from that root.
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed.Substring(0, slash);
        foreach (var root in roots)
        {
            // Names are compared as they stand when the fixup runs, after any overrides. If roots
            // share a name, the search moves on when one lacks the rest of the path; a bare root
            // name gives the first match.
            if (root.IsDestroyed || root.name != first) continue;
            if (slash < 0) return root;
            var t = root.transform.Find(trimmed.Substring(slash + 1));
            if (t != null) return t.sceneObject;
        }
        return null;
    }

    void Warn(string where, string message) => Log.Warning($"Content: {file}: {where}: {message}");
}
