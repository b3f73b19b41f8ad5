/*
 * Compilation runs in passes over one flat list of objects. Expand walks the file and its includes
 * recursively, filling _raw and _scopes; Attach then hangs overrides on the objects they name,
 * ResolveTypes finds component types, Build makes the templates, and CheckParents examines the
 * finished parent links. An object's index in _raw is its identity throughout: scopes, parents,
 * references and the resulting template use it. Most errors are only recorded, so one run reports
 * many. Neither list is cleared, so each Compile needs a new instance.
 */
using System.Numerics;
using System.Text.Json;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>
/// Compiles one scene file, its includes and overrides into a <see cref="SceneTemplate"/>, collecting every
/// problem on the way. Each include is a scope: a name written in a prefab means the object of that prefab
/// instance first, then the including file's, so a prefab may be included many times.
/// </summary>
internal sealed class SceneCompiler : IObjectLookup
{
    /// <summary>How deep objects may nest in a scene: deeper chains make every load and step walk them.</summary>
    public const int MaxParentDepth = 64;

    /// <summary>
    /// Both the test for unknown keys and the text of the problem use this list, but a key added
    /// here also needs handling in Build.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "parent", "components"];
    private static readonly string[] IncludeKeys = ["include", "position", "repeat", "step", "set"];
    private const int MaxRepeat = 1000;

    private readonly ContentLibrary _library;
    private readonly ValueReader _reader;
    private readonly List<ContentProblem> _problems;
    /// <summary>
    /// A prefab included many times is read once. A failed read is kept as null, so it is not tried
    /// again. Raw objects hold JsonElements that point into these documents, which must therefore
    /// stay undisposed until the templates are built.
    /// </summary>
    private readonly Dictionary<string, JsonDocument?> _documents = new(StringComparer.Ordinal);
    /// <summary>
    /// Append-only: removing or reordering entries would break the indices held in scopes and
    /// parent links.
    /// </summary>
    private readonly List<RawObject> _raw = [];
    private readonly List<Scope> _scopes = [];

    public SceneCompiler(ContentLibrary library, List<ContentProblem> problems)
    {
        _library = library;
        _reader = new ValueReader(library);
        _problems = problems;
    }

    /// <summary>The template, or null when any problem was found (all of them are in the list).</summary>
    public SceneTemplate? Compile(string file, IReadOnlyList<Override> overrides)
    {
        // The caller's list may already hold problems from elsewhere, so success means that the
        // list did not grow, not that it is empty.
        int before = _problems.Count;
        int root = NewScope(-1, file);
        if (!Expand(file, Vector3.Zero, root, [file]))
        {
            return null;
        }

        // These come after the overrides of all includes, and a later override of the same member
        // replaces an earlier one. The caller's value therefore wins over an include's "set", just
        // as an outer include wins over one nested in it.
        foreach (var o in overrides)
        {
            Attach(o, root);
        }

        // All types must be known before the first Build, because a reference may point to an
        // object further down the list and is checked through ComponentTypesOf.
        for (int i = 0; i < _raw.Count; i++)
        {
            ResolveTypes(_raw[i]);
        }

        var objects = new ObjectTemplate[_raw.Count];
        for (int i = 0; i < _raw.Count; i++)
        {
            objects[i] = Build(i);
        }

        CheckParents(objects);
        return _problems.Count == before ? new SceneTemplate(file, objects) : null;
    }

    /// <summary>
    /// Walks from the object's own scope outwards and lets the first scope that knows the name
    /// decide, even if the name is ambiguous there. With two copies of a prefab holding "Door", a
    /// reference inside a copy finds its own Door, while one in the including file gets the "names
    /// 2 objects" error.
    /// </summary>
    public int Find(string name, int from, out string? error)
    {
        error = null;
        for (int s = _raw[from].Scope; s >= 0; s = _scopes[s].Parent)
        {
            if (_scopes[s].Names.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    return list[0];
                }

                error = $"\"{name}\" names {list.Count} objects in {_scopes[s].File}; a reference needs a unique name";
                return -1;
            }
        }

        error = $"no object named \"{name}\"";
        return -1;
    }

    /// <summary>
    /// Holds only the types that were found; check HasUnknownComponents before concluding that a
    /// component is missing.
    /// </summary>
    public IReadOnlyList<Type> ComponentTypesOf(int index) => _raw[index].Types;

    public bool HasUnknownComponents(int index) => _raw[index].HasUnknown;

    private int NewScope(int parent, string file)
    {
        _scopes.Add(new Scope(parent, file));
        return _scopes.Count - 1;
    }

    private JsonDocument? Document(string file)
    {
        if (!_documents.TryGetValue(file, out var doc))
        {
            doc = _library.Files.Read(file, _problems);
            _documents[file] = doc;
        }

        return doc;
    }

    /// <summary>
    /// Returns false only if the document could not be read. A file of the wrong shape adds a
    /// problem and returns true, so Compile goes on to look for further problems. The offset is the
    /// summed shift of the enclosing includes, and the stack holds the files now being expanded,
    /// outermost first.
    /// </summary>
    private bool Expand(string file, Vector3 offset, int scope, List<string> stack)
    {
        var doc = Document(file);
        if (doc is null)
        {
            return false;
        }

        var root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            _problems.Add(new ContentProblem(file, "a scene or prefab file is an object with an \"objects\" list"));
            return true;
        }

        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "objects")
            {
                _problems.Add(new ContentProblem(file, $"unknown key \"{p.Name}\" (a scene file has only \"objects\")"));
            }
        }

        // Counts every entry of the list, includes and bad ones too, so that the number in a
        // message matches the place in the file.
        int position = 0;
        foreach (var item in objects.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                _problems.Add(new ContentProblem(file, $"objects[{position}] must be an object, got {ValueReader.Describe(item)}"));
            }
            else if (item.TryGetProperty("include", out var include))
            {
                ExpandInclude(file, item, include, offset, scope, stack);
            }
            else
            {
                AddObject(file, item, offset, scope, position);
            }

            position++;
        }

        return true;
    }

    private void AddObject(string file, JsonElement item, Vector3 offset, int scope, int position)
    {
        // Unnamed objects all share this name, so a reference to it is ambiguous once two of them
        // are in the same scope.
        string name = "GameObject";
        if (item.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0)
            {
                name = n.GetString()!;
            }
            else
            {
                _problems.Add(new ContentProblem(file, $"objects[{position}]: \"name\" must be a non-empty string, got {ValueReader.Describe(n)}"));
            }
        }

        // Only roots take the include's offset; a child's position is relative to its parent, so
        // it would be shifted twice. An override cannot set "parent", so this choice holds for
        // good.
        bool isRoot = !item.TryGetProperty("parent", out _);
        var raw = new RawObject(file, item, name, scope, isRoot ? offset : Vector3.Zero);
        _raw.Add(raw);
        int index = _raw.Count - 1;
        // The name is entered in every enclosing scope as well, which lets an outer file refer to
        // or override an object deep inside a prefab, as long as the name is unique at that level.
        for (int s = scope; s >= 0; s = _scopes[s].Parent)
        {
            var names = _scopes[s].Names;
            if (!names.TryGetValue(name, out var list))
            {
                list = [];
                names[name] = list;
            }

            list.Add(index);
        }
    }

    private void ExpandInclude(string file, JsonElement item, JsonElement include, Vector3 offset, int scope, List<string> stack)
    {
        foreach (var p in item.EnumerateObject())
        {
            if (!IncludeKeys.Contains(p.Name))
            {
                _problems.Add(new ContentProblem(file, $"include: unknown key \"{p.Name}\" (an include has {string.Join(", ", IncludeKeys)})"));
            }
        }

        if (include.ValueKind != JsonValueKind.String)
        {
            _problems.Add(new ContentProblem(file, $"\"include\" must be the path of a prefab file, got {ValueReader.Describe(include)}"));
            return;
        }

        string path = include.GetString()!;
        // The stack holds open files only, so including a prefab twice side by side is allowed,
        // while a file that leads back to itself is caught before the recursion starts.
        if (stack.Contains(path))
        {
            _problems.Add(new ContentProblem(file, $"include cycle: {string.Join(" -> ", stack)} -> {path}"));
            return;
        }

        if (_library.Files.Resolve(path) is null)
        {
            _problems.Add(new ContentProblem(file, $"include \"{path}\": the path must be relative to the content folder and stay inside it"));
            return;
        }

        if (!_library.Files.Exists(path))
        {
            _problems.Add(new ContentProblem(file, $"include \"{path}\": file not found"));
            return;
        }

        var shift = Vector3.Zero;
        if (item.TryGetProperty("position", out var pos))
        {
            // No lookup is passed, because a position is a plain value. If it cannot be read, the
            // shift stays zero and expansion goes on, so problems inside the prefab are still
            // found.
            var plan = _reader.Read(pos, typeof(Vector3), new ProblemSite(file, Member: $"include \"{path}\" position"), null, -1, _problems);
            shift = plan is ConstantValue { Value: Vector3 v } ? v : Vector3.Zero;
        }

        // A count of 0 means that the repeat settings were refused; the loop then adds no copies.
        var (count, step) = ReadRepeat(file, path, item);
        for (int i = 0; i < count; i++)
        {
            // Each copy is a scope of its own, so its names and its "set" reach only its own objects.
            int inner = NewScope(scope, path);
            stack.Add(path);
            // Copy 0 stands at the include's own position: position [5,0,0] with step [2,0,0] and
            // repeat 3 puts copies at x = 5, 7 and 9, plus the outer offset. The result is not
            // needed, since one unreadable prefab should not stop the rest.
            Expand(path, offset + shift + (step * i), inner, stack);
            stack.RemoveAt(stack.Count - 1);
            // Must follow Expand: Attach looks names up in the inner scope, which is empty until
            // the copy's objects have been added.
            if (item.TryGetProperty("set", out var set))
            {
                foreach (var o in Override.ReadAll(set, file, null, _problems))
                {
                    Attach(o, inner);
                }
            }
        }
    }

    /// <summary>"repeat" copies of the include, each "step" further on than the one before.</summary>
    private (int Count, Vector3 Step) ReadRepeat(string file, string path, JsonElement item)
    {
        bool hasRepeat = item.TryGetProperty("repeat", out var repeat);
        bool hasStep = item.TryGetProperty("step", out var stepJson);
        if (!hasRepeat)
        {
            if (hasStep)
            {
                _problems.Add(new ContentProblem(file, $"include \"{path}\": \"step\" needs \"repeat\""));
            }

            return (1, Vector3.Zero);
        }

        // TryGetInt32 throws on a non-number, hence the kind test before it; it returns false for
        // a fraction such as 2.5. Both limits, 1 and MaxRepeat, are accepted.
        if (repeat.ValueKind != JsonValueKind.Number || !repeat.TryGetInt32(out int count) || count < 1 || count > MaxRepeat)
        {
            _problems.Add(new ContentProblem(file, $"include \"{path}\" repeat: expected a whole number from 1 to {MaxRepeat}, got {ValueReader.Describe(repeat)}"));
            return (0, Vector3.Zero);
        }

        if (!hasStep)
        {
            _problems.Add(new ContentProblem(file, $"include \"{path}\": \"repeat\" needs a \"step\" [x, y, z] between copies"));
            return (0, Vector3.Zero);
        }

        var plan = _reader.Read(stepJson, typeof(Vector3), new ProblemSite(file, Member: $"include \"{path}\" step"), null, -1, _problems);
        return plan is ConstantValue { Value: Vector3 v } ? (count, v) : (0, Vector3.Zero);
    }

    /// <summary>
    /// Searches this one scope and does not walk outwards as Find does, so a prefab's "set" cannot
    /// reach objects of the including file. Objects of nested includes are found, because AddObject
    /// registers them here too.
    /// </summary>
    private void Attach(Override o, int scope)
    {
        var s = _scopes[scope];
        if (!s.Names.TryGetValue(o.Object, out var list))
        {
            _problems.Add(new ContentProblem(o.File, $"\"set\" key \"{o.Key}\": no object named \"{o.Object}\" in {s.File}"));
        }
        else if (list.Count > 1)
        {
            _problems.Add(new ContentProblem(o.File, $"\"set\" key \"{o.Key}\": \"{o.Object}\" names {list.Count} objects in {s.File}"));
        }
        else
        {
            _raw[list[0]].Overrides.Add(o);
        }
    }

    /// <summary>
    /// Fills Components and Types in file order and keeps going past bad entries. Each of those
    /// sets HasUnknown, which later silences complaints that would only follow from the first
    /// error.
    /// </summary>
    private void ResolveTypes(RawObject raw)
    {
        if (!raw.Json.TryGetProperty("components", out var components))
        {
            return;
        }

        var site = new ProblemSite(raw.File).WithObject(raw.Name);
        if (components.ValueKind != JsonValueKind.Array)
        {
            _problems.Add(site.Problem($"\"components\" must be a list, got {ValueReader.Describe(components)}"));
            return;
        }

        int k = 0;
        foreach (var c in components.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            {
                _problems.Add(site.Problem($"components[{k}] must be an object with a \"type\" name"));
                raw.HasUnknown = true;
            }
            else if (_library.Types.Find(t.GetString()!, out string? error) is { } type)
            {
                raw.Components.Add((c, type));
                raw.Types.Add(type);
            }
            else
            {
                _problems.Add(site.WithComponent(t.GetString()!).Problem(error!));
                raw.HasUnknown = true;
            }

            k++;
        }
    }

    /// <summary>
    /// Turns one raw object into its template: the object's own keys are gathered first, overrides
    /// are laid over them, and only then are values converted. An overridden value is therefore
    /// never converted or checked.
    /// </summary>
    private ObjectTemplate Build(int index)
    {
        var raw = _raw[index];
        var site = new ProblemSite(raw.File).WithObject(raw.Name);
        var fields = new Dictionary<string, (JsonElement Value, ProblemSite Site)>(StringComparer.Ordinal);
        foreach (var p in raw.Json.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                _problems.Add(site.Problem($"unknown key \"{p.Name}\" (an object has {string.Join(", ", ObjectKeys)})"));
            }
            else if (!fields.TryAdd(p.Name, (p.Value, site.WithMember(p.Name))))
            {
                _problems.Add(site.Problem($"\"{p.Name}\" is written twice"));
            }
        }

        foreach (var o in raw.Overrides.Where(o => o.Component is null))
        {
            // The site names the override's file, so a bad value is reported where it was written
            // and not in the prefab.
            fields[o.Member] = (o.Value, new ProblemSite(o.File, raw.Name, null, o.Member));
        }

        string tag = GameObject.Untagged;
        if (fields.TryGetValue("tag", out var tagValue) && Read(tagValue, typeof(string), index) is ConstantValue { Value: string s })
        {
            tag = s.Length == 0 ? GameObject.Untagged : s;
        }

        int layer = fields.TryGetValue("layer", out var layerValue) ? ReadLayer(layerValue.Value, layerValue.Site) : 0;
        // Only a readable false switches the object off; a missing or unreadable value leaves it
        // active.
        bool active = !fields.TryGetValue("active", out var activeValue) || Read(activeValue, typeof(bool), index) is not ConstantValue { Value: false };
        var position = fields.TryGetValue("position", out var posValue) && Read(posValue, typeof(Vector3), index) is ConstantValue { Value: Vector3 p3 } ? p3 : Vector3.Zero;
        var rotation = fields.TryGetValue("rotation", out var rotValue) && Read(rotValue, typeof(Quaternion), index) is ConstantValue { Value: Quaternion q } ? q : Quaternion.Identity;
        var scale = Vector3.One;
        // A number such as 2 becomes (2, 2, 2); anything else is read as a vector.
        if (fields.TryGetValue("scale", out var scaleValue))
        {
            // One number is a uniform scale, the way a level designer thinks of a bigger ball.
            scale = scaleValue.Value.ValueKind == JsonValueKind.Number
                ? (Read(scaleValue, typeof(float), index) is ConstantValue { Value: float u } ? new Vector3(u) : Vector3.One)
                : (Read(scaleValue, typeof(Vector3), index) is ConstantValue { Value: Vector3 s3 } ? s3 : Vector3.One);
        }


        // -1 stands for no parent, and CheckParents ends its walk on it. A name that fails to
        // resolve also leaves -1, so it causes no second problem there.
        int parent = -1;
        if (fields.TryGetValue("parent", out var parentValue))
        {
            if (parentValue.Value.ValueKind != JsonValueKind.String)
            {
                _problems.Add(parentValue.Site.Problem($"expected the name of an object, got {ValueReader.Describe(parentValue.Value)}"));
            }
            else
            {
                parent = Find(parentValue.Value.GetString()!, index, out string? error);
                if (parent < 0)
                {
                    _problems.Add(parentValue.Site.Problem(error!));
                }
                else if (parent == index)
                {
                    _problems.Add(parentValue.Site.Problem("an object cannot be its own parent"));
                    parent = -1;
                }
            }
        }

        // The offset is zero for children. It is also added to an overridden position, so
        // "Ball.position" set to [1,0,0] on an include at [10,0,0] puts a root Ball at x = 11.
        return new ObjectTemplate(raw.Name, tag, layer, active, position + raw.Offset, rotation, scale, parent, BuildComponents(index, raw), raw.File);
    }

    private List<ComponentTemplate> BuildComponents(int index, RawObject raw)
    {
        var site = new ProblemSite(raw.File).WithObject(raw.Name);
        var overrides = raw.Overrides.Where(o => o.Component is not null).ToList();
        foreach (var o in overrides)
        {
            // With an unknown component on the object, the named one may be the very one that
            // failed to resolve, so nothing is said.
            if (!raw.Components.Any(c => c.Type.Name == o.Component) && !raw.HasUnknown)
            {
                _problems.Add(new ContentProblem(o.File, $"\"set\" key \"{o.Key}\": object \"{raw.Name}\" has no {o.Component} component", raw.Name, o.Component, o.Member));
            }
        }

        var result = new List<ComponentTemplate>(raw.Components.Count);
        var seenTypes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (json, type) in raw.Components)
        {
            var componentSite = site.WithComponent(type.Name);
            var members = new List<(string Name, JsonElement Value, ProblemSite Site)>();
            foreach (var p in json.EnumerateObject())
            {
                // Already used by ResolveTypes to pick the component type; it is not a member to
                // assign.
                if (p.Name == "type")
                {
                    continue;
                }

                if (members.Any(m => m.Name == p.Name))
                {
                    _problems.Add(componentSite.WithMember(p.Name).Problem("written twice"));
                    continue;
                }

                members.Add((p.Name, p.Value, componentSite.WithMember(p.Name)));
            }

            // Overrides go to the first component of their type on the object.
            if (seenTypes.Add(type.Name))
            {
                foreach (var o in overrides.Where(o => o.Component == type.Name))
                {
                    var entry = (o.Member, o.Value, new ProblemSite(o.File, raw.Name, type.Name, o.Member));
                    // Replacing in place keeps the member's position in the order, and a member
                    // the file does not mention goes to the end. A second override of the same
                    // member finds the first one's entry and replaces it.
                    int at = members.FindIndex(m => m.Name == o.Member);
                    if (at >= 0)
                    {
                        members[at] = entry;
                    }
                    else
                    {
                        members.Add(entry);
                    }
                }
            }

            var assignments = new List<MemberAssignment>(members.Count);
            foreach (var (name, value, memberSite) in members)
            {
                var slot = MemberSlot.Find(type, name, out string? error);
                if (slot is null)
                {
                    _problems.Add(memberSite.Problem(error!));
                    continue;
                }

                // Unlike the object fields, members may refer to other objects, so the compiler
                // passes itself as the lookup and the index as the place where name search starts.
                var plan = _reader.Read(value, slot.Type, memberSite, this, index, _problems);
                if (plan is not null)
                {
                    assignments.Add(new MemberAssignment(slot, plan));
                }
            }

            result.Add(new ComponentTemplate(type, assignments));
        }

        return result;
    }

    /// <summary>
    /// For the object's own fields, which are plain values: without a lookup, names are not
    /// resolved to objects here.
    /// </summary>
    private ValuePlan? Read((JsonElement Value, ProblemSite Site) field, Type type, int index) =>
        _reader.Read(field.Value, type, field.Site, null, index, _problems);

    /// <summary>
    /// Accepts a known layer name or a whole number from 0 up to but not including
    /// PhysicsLayers.Count. Anything else adds a problem and returns 0 as a filler, since the
    /// compile yields no template then.
    /// </summary>
    private int ReadLayer(JsonElement value, ProblemSite site)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            int layer = _library.Layers.IndexOf(value.GetString()!);
            if (layer >= 0)
            {
                return layer;
            }

            _problems.Add(site.Problem($"unknown layer \"{value.GetString()}\""));
            return 0;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) && number is >= 0 and < PhysicsLayers.Count)
        {
            return number;
        }

        _problems.Add(site.Problem($"expected a layer name, got {ValueReader.Describe(value)}"));
        return 0;
    }

    /// <summary>
    /// Every object in a parent cycle is a problem, and so is a chain deeper than <see cref="MaxParentDepth"/>
    /// (said once): each object's depth is worked out once, so a long chain costs its length, not its square.
    /// </summary>
    private void CheckParents(ObjectTemplate[] objects)
    {
        // Finished depths start at 1 for a root, so positive numbers never clash with these marks.
        const int Unknown = 0;
        const int OnPath = -1;
        const int InCycle = -2;
        var depth = new int[objects.Length];
        var path = new List<int>();
        bool tooDeepSaid = false;
        for (int i = 0; i < objects.Length; i++)
        {
            path.Clear();
            int p = i;
            // Climbs until it passes a root or meets an object already marked. Each object joins a
            // path only once, which keeps the total work linear.
            while (p >= 0 && depth[p] == Unknown)
            {
                depth[p] = OnPath;
                path.Add(p);
                p = objects[p].Parent;
            }

            // OnPath marks are all replaced before the next round, so meeting one means this very
            // path. For A -> B -> C -> B the path is A, B, C and start is 1: B and C are reported,
            // while A merely leads into the cycle and is only marked.
            if (p >= 0 && depth[p] == OnPath)
            {
                // The path ran into itself: from p on, every object is its own ancestor.
                int start = path.IndexOf(p);
                for (int k = start; k < path.Count; k++)
                {
                    _problems.Add(new ProblemSite(_raw[path[k]].File).WithObject(objects[path[k]].Name).WithMember("parent").Problem("parent cycle: the object would be its own ancestor"));
                }

                foreach (int o in path)
                {
                    depth[o] = InCycle;
                }

                continue;
            }

            int d = p < 0 ? 0 : depth[p];
            // The path runs into a cycle reported earlier, so its objects are marked without
            // another problem.
            if (d == InCycle)
            {
                foreach (int o in path)
                {
                    depth[o] = InCycle;
                }

                continue;
            }

            // The path lists children before parents, so depths are given out from its end. For C
            // -> B -> A with A a root, A gets 1, B 2 and C 3; a later D under C starts from 3 and
            // gets 4. Depth 64 passes and 65 is reported.
            for (int k = path.Count - 1; k >= 0; k--)
            {
                depth[path[k]] = ++d;
                if (d > MaxParentDepth && !tooDeepSaid)
                {
                    tooDeepSaid = true;
                    int o = path[k];
                    _problems.Add(new ProblemSite(_raw[o].File).WithObject(objects[o].Name).WithMember("parent").Problem(
                        $"objects nest {MaxParentDepth} deep at most; this one is {d} deep"));
                }
            }
        }
    }

    /// <summary>
    /// One file expansion. Parent is the index of the enclosing scope, or -1 for the scene file,
    /// and Names maps each name to the indices of all objects in this scope and those nested in it.
    /// </summary>
    private sealed class Scope(int parent, string file)
    {
        public int Parent { get; } = parent;

        public string File { get; } = file;

        public Dictionary<string, List<int>> Names { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// An object as read, completed in stages: AddObject creates it, Attach adds overrides,
    /// ResolveTypes fills Components, Types and HasUnknown, and Build reads it all.
    /// </summary>
    private sealed class RawObject(string file, JsonElement json, string name, int scope, Vector3 offset)
    {
        public string File { get; } = file;

        public JsonElement Json { get; } = json;

        public string Name { get; } = name;

        public int Scope { get; } = scope;

        public Vector3 Offset { get; } = offset;

        public List<Override> Overrides { get; } = [];

        public List<(JsonElement Json, Type Type)> Components { get; } = [];

        public List<Type> Types { get; } = [];

        public bool HasUnknown { get; set; }
    }
}
