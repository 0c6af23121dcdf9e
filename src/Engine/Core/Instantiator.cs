using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep copy of an object tree with its components and field values. References to objects,
/// transforms and components inside the copied tree point to their copies; arrays and lists are
/// copied so instances never share them; everything else is shared as it is.
/// </summary>
internal sealed class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private readonly GameRuntime _runtime;
    // Copies made ahead, by template, with the scene replacement count when they were made.
    private readonly Dictionary<SceneObject, (SceneObject Copy, int Replacements)> _prepared = new(ReferenceEqualityComparer.Instance);
    private int _replacements;

    public Instantiator(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Copies made ahead and not taken yet, for tests.</summary>
    internal int PreparedCount => _prepared.Count;

    /// <summary>Makes the copy the next <see cref="Instantiate"/> of <paramref name="template"/> takes; a template copied ahead already is left as it is.</summary>
    public void PrepareCopy(SceneObject template)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"Only a template is copied ahead; '{template.Name}' is in a scene.");
        if (template.IsDestroyed || _prepared.ContainsKey(template)) return;
        var copy = _runtime.BuildTemplate(() => Copy(template, null))!;
        _prepared[template] = (copy, _replacements);
    }

    /// <summary>
    /// At each scene replacement: a copy made ahead that the scene after it did not take goes, so
    /// a level that was not played is not kept.
    /// </summary>
    public void OnSceneReplaced()
    {
        _replacements++;
        if (_prepared.Count == 0) return;
        foreach (var (template, entry) in _prepared.ToArray())
            if (entry.Replacements < _replacements - 1) _prepared.Remove(template);
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.Name}'.");
        var lifecycle = _runtime.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            SceneObject copy;
            if (!_runtime.BuildingTemplate && _prepared.Remove(original, out var ready)) copy = Place(ready.Copy, parent);
            else copy = Copy(original, parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            lifecycle.NoteBatchRoot(copy);
            return copy;
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }

    private SceneObject Copy(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map);
        copy.Name = original.Name + (original.IsTemplate ? "" : "(Clone)");
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        return copy;
    }

    /// <summary>Moves a copy made ahead where a fresh one would have been made: under the parent, or a root of the active scene.</summary>
    private SceneObject Place(SceneObject copy, Transform? parent)
    {
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPosition: false);
            return copy;
        }
        var scene = _runtime.Scenes.ActiveScene;
        copy.MoveToScene(scene);
        scene.AddRoot(copy);
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = _runtime.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            dst.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsDefined(typeof(RuntimeStateAttribute))) continue;
            f.SetValue(dst, Remap(f.GetValue(src), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!copy.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Delegate d:
                return RemapDelegate(d, map);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var rebound = target is not null && map.TryGetValue(target, out var newTarget)
                ? Delegate.CreateDelegate(part.GetType(), newTarget, part.Method)
                : part;
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fields = list.ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }
}
