using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Logging;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>What a ray or sphere cast hit. Distance is along the normalised cast direction, in metres.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public PhysicsBody? Body => Collider.AttachedBody;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// The physics of one runtime, on Jitter2: single-threaded fixed steps, deterministic for the same
/// inputs. It attaches itself to <see cref="GameRuntime.Physics"/> the first time a body or collider
/// is enabled (or when <see cref="For"/> is called). Each step: moves bodies whose transform code
/// changed, steps the world, writes body poses back to transforms, then delivers trigger events.
/// Triggers never touch contacts: the broad phase drops every pair with a trigger, and trigger
/// overlaps are found by an exact overlap test of each trigger's shapes after the step.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    /// <summary>The fixed step, seconds; drag and per-step forces are defined against it.</summary>
    public const float StepSeconds = 1f / 60f;

    private readonly GameRuntime _runtime;
    private World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    // Registration order of each collider in _colliders: trigger pairs are ordered by it.
    private readonly Dictionary<Collider, long> _registered = new(ReferenceEqualityComparer.Instance);
    private long _nextRegistration;
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly DeferredColliders _deferred = new();
    private readonly HashSet<PhysicsBody> _massDirty = new();
    private bool _structureDirty;
    // Whether the transform of a static body or of a waiting collider changed since they were last
    // compared: each step makes several queries, and comparing hundreds of transforms that almost
    // never move before every one of them cost more than the queries.
    private bool _staticMoved;
    private readonly Action _markStaticMoved;
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    private List<TriggerPair> _previousPairs = new();
    private List<TriggerPair> _currentPairs = new();
    private readonly HashSet<TriggerPair> _previousSet = new();
    private readonly HashSet<TriggerPair> _currentSet = new();
    private readonly List<(TriggerPair Pair, TriggerPhase Phase)> _events = new();

    // Query state: one query at a time on the main thread, so the filters are cached delegates.
    private int _queryMask;
    private bool _queryTriggers;
    private PhysicsBody? _queryIgnore;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = NewJitterWorld(gravity: null);
        Layers = new PhysicsLayers();
        _sweepPre = proxy => AcceptsForQuery(proxy);
        _markStaticMoved = () => _staticMoved = true;
    }

    /// <summary>A solver world set up for this one; <paramref name="gravity"/> null keeps the solver's default.</summary>
    private World NewJitterWorld(JVector? gravity)
    {
        var world = new World();
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = TreePairFilter;
        StartPairSetSmall(world.DynamicTree);
        if (gravity is { } g) world.Gravity = g;
        return world;
    }

    /// <summary>The physics world of <paramref name="runtime"/>, attaching a new one when it has none.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing) return existing;
        if (runtime.Physics is not null) throw new InvalidOperationException("The runtime already has a different physics simulation attached.");
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        return world;
    }

    /// <summary>The physics world of the current runtime.</summary>
    public static PhysicsWorld Current => For(GameRuntime.Current);

    public PhysicsLayers Layers { get; }

    /// <summary>m/s², (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => Convert.ToV(_world.Gravity);
        set => _world.Gravity = Convert.ToJ(value);
    }

    /// <summary>Number of steps taken, for tests and diagnostics.</summary>
    public long StepCount { get; private set; }

    /// <summary>Static scenery (terrain meshes, props) not in the solver's world now (waiting for a body or query to near it), for tests.</summary>
    internal int WaitingScenery => _deferred.Count;

    /// <summary>Slots of the broad phase's set of nearby shape pairs (walked whole every step), for tests.</summary>
    internal int PairSetSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Slots a new world's pair set starts with: room for 512 pairs before it first grows.</summary>
    internal const int InitialPairSetSlots = 1024;

    /// <summary>
    /// Jitter walks every slot of its pair set once a step to find the pairs to test, and never
    /// makes the set smaller than 16,384 slots; a level keeps a few dozen pairs, so that walk was
    /// the largest single cost of a driving step (about a quarter of it). The set is open-addressed
    /// on a power-of-two table and grows itself when half full, so a new, empty world can start on
    /// a smaller table. Which slot holds a pair never changes what is detected (slots follow a hash
    /// that differs between processes). The set is not public: when a Jitter version lays it out
    /// differently, the world keeps the library's own table.
    /// </summary>
    private static void StartPairSetSmall(DynamicTree tree)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var set = typeof(DynamicTree).GetField("potentialPairs", instance)?.GetValue(tree);
        var slots = set?.GetType().GetField("Slots", instance);
        if (set is null || slots?.GetValue(set) is not Array table || table.Length <= InitialPairSetSlots || tree.HashSetInfo.Count != 0) return;
        var type = table.GetType().GetElementType();
        if (type is null || !type.IsValueType) return;
        slots.SetValue(set, Array.CreateInstance(type, InitialPairSetSlots));
    }

    // ---- stepping -----------------------------------------------------------------------------

    public void Step(float dt)
    {
        EnsureSynced();
        SyncTransforms();
        BindDeferredNearBodies();
        if (StepCount % StepsBetweenReleases == 0) ReleaseSceneryLeftBehind();
        _world.Step(dt, false);
        StepCount++;
        WriteBack();
        FindTriggerPairs();
        DeliverTriggerEvents();
    }

    private void WriteBack()
    {
        foreach (var body in _bodies)
        {
            var rb = body.Jitter;
            if (rb is null || body.Kind == BodyKind.Static || !rb.IsActive) continue;
            var rotation = Convert.ToQ(rb.Orientation);
            var t = body.Transform;
            t.Rotation = rotation;
            t.Position = Convert.ToV(rb.Position) - Vector3.Transform(body.CenterOfMass, rotation);
            body.SyncedVersion = t.Version;
        }
    }

    /// <summary>Moves the body to its transform when code changed the transform since the last sync.</summary>
    internal void SyncFromTransform(PhysicsBody body)
    {
        var rb = body.Jitter;
        if (rb is null) return;
        var t = body.Transform;
        if (t.Version == body.SyncedVersion) return;
        var rotation = t.Rotation;
        rb.Orientation = Convert.ToJ(rotation);
        rb.Position = Convert.ToJ(t.Position + Vector3.Transform(body.CenterOfMass, rotation));
        body.SyncedVersion = t.Version;
        if (body.Kind != BodyKind.Static) rb.SetActivationState(true);
        foreach (var c in body.Colliders) UpdateProxies(c.Binding.Shapes);
    }

    /// <summary>Moves bodies, static bodies and the bounds of waiting meshes to their transforms.</summary>
    private void SyncTransforms()
    {
        foreach (var body in _bodies) SyncFromTransform(body);
        if (!_staticMoved) return;
        _staticMoved = false;
        SyncStaticColliders();
        if (_deferred.Count > 0) _deferred.Refresh();
    }

    private void SyncStaticColliders()
    {
        foreach (var c in _colliders)
        {
            ref var b = ref c.Binding;
            if (!b.Bound || b.Owner is not null || b.Body is null) continue;
            var t = c.Transform;
            if (t.Version == b.TransformVersion) continue;
            b.Body.Position = Convert.ToJ(t.Position);
            b.Body.Orientation = Convert.ToJ(t.Rotation);
            b.TransformVersion = t.Version;
            UpdateProxies(b.Shapes);
        }
    }

    // Queries walk the tree's boxes, which otherwise follow a teleport only at the next step.
    private void UpdateProxies(List<RigidBodyShape>? shapes)
    {
        if (shapes is null) return;
        foreach (var s in shapes) _world.DynamicTree.Update(s);
    }

    /// <summary>
    /// With no body or collider left, the solver's world is replaced by a fresh one (its
    /// broad-phase tree has no way to shrink) and the shape table and trigger sets shrink back:
    /// otherwise they keep, for the whole session, the size of the largest scene played (the open
    /// world's tree alone is 4 MB). Gravity carries over.
    /// </summary>
    public void ReleaseUnusedCapacity()
    {
        if (_bodies.Count > 0 || _registered.Count > 0) return;
        var gravity = _world.Gravity;
        _world.Dispose();
        _world = NewJitterWorld(gravity);
        _deferred.ReleaseWhenEmpty();
        _boundOnDemand.Clear();
        _boundOnDemand.TrimExcess();
        _reaches.Clear();
        _registered.TrimExcess();
        _colliders.TrimExcess();
        _shapeOwners.TrimExcess();
        _dirtyColliders.TrimExcess();
        _massDirty.TrimExcess();
        _shapeBuffer.TrimExcess();
        _candidates.TrimExcess();
        _previousPairs.TrimExcess();
        _currentPairs.TrimExcess();
        _previousSet.TrimExcess();
        _currentSet.TrimExcess();
        _events.TrimExcess();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(PhysicsBody body)
    {
        if (body.Jitter is not null) return;
        var rb = _world.CreateRigidBody();
        rb.Tag = body;
        body.Jitter = rb;
        body.SyncedVersion = -1;
        SyncFromTransform(body);
        ApplyKind(body);
        rb.AffectedByGravity = body.UseGravity;
        rb.Friction = body.Friction;
        rb.Restitution = body.Restitution;
        body.ApplyDamping();
        if (body.Kind != BodyKind.Static)
        {
            rb.Velocity = Convert.ToJ(body.PendingVelocity);
            rb.AngularVelocity = Convert.ToJ(body.PendingAngularVelocity);
        }
        _bodies.Add(body);
        _structureDirty = true;
    }

    internal void Unregister(PhysicsBody body)
    {
        if (body.Jitter is null) return;
        foreach (var c in body.Colliders.ToArray()) Unbind(c);
        body.Colliders.Clear();
        _world.Remove(body.Jitter);
        body.Jitter = null;
        _bodies.Remove(body);
        _massDirty.Remove(body);
        _structureDirty = true;
    }

    internal void Register(Collider collider)
    {
        if (_registered.ContainsKey(collider)) return;
        _registered[collider] = _nextRegistration++;
        _colliders.Add(collider);
        _dirtyColliders.Add(collider);
        _structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!_registered.Remove(collider)) return;
        _colliders.Remove(collider);
        _deferred.Remove(collider);
        _boundOnDemand.Remove(collider);
        Unbind(collider);
        _dirtyColliders.Remove(collider);
        // A collider that leaves the world drops its trigger pairs without exit events.
        _previousPairs.RemoveAll(p => p.A == collider || p.B == collider);
        _previousSet.RemoveWhere(p => p.A == collider || p.B == collider);
    }

    internal void MarkDirty(Collider collider)
    {
        if (!_registered.ContainsKey(collider)) return;
        _dirtyColliders.Add(collider);
        _structureDirty = true;
    }

    internal void MarkDirty(PhysicsBody body)
    {
        foreach (var c in body.Colliders) _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    /// <summary>Binds colliders to their bodies and rebuilds masses after hierarchy or field changes.</summary>
    internal void EnsureSynced()
    {
        if (!_structureDirty && _massDirty.Count == 0) return;
        _structureDirty = false;
        foreach (var c in _colliders)
        {
            var owner = FindOwner(c);
            var dirty = _dirtyColliders.Contains(c);
            if (c.Binding.Bound && c.Binding.Owner == owner && !dirty) continue;
            // Scenery waits until something could touch it (see BindDeferredNearBodies); triggers
            // and colliders on bodies join at once.
            var deferrable = owner is null && !c.IsTrigger;
            if (deferrable && !dirty && _deferred.Contains(c)) continue;
            Unbind(c);
            if (deferrable)
            {
                _deferred.Add(c);
                c.Transform.Moved = _markStaticMoved;
            }
            else
            {
                _deferred.Remove(c);
                Bind(c, owner);
            }
        }
        _dirtyColliders.Clear();
        foreach (var body in _massDirty) ApplyMass(body);
        _massDirty.Clear();
    }

    private PhysicsBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is PhysicsBody b && b.Jitter is not null && b.World == this) return c.StaticOnly ? null : b;
        }
        return null;
    }

    private void Bind(Collider c, PhysicsBody? owner)
    {
        _shapeBuffer.Clear();
        RigidBody rb;
        if (owner is not null)
        {
            rb = owner.Jitter!;
            var ownerT = owner.Transform;
            var inverse = Quaternion.Inverse(ownerT.Rotation);
            var offset = Vector3.Transform(c.Transform.Position - ownerT.Position, inverse) - owner.CenterOfMass;
            var rotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
            c.CreateShapes(_shapeBuffer, offset, rotation, c.Transform.LossyScale);
            owner.Colliders.Add(c);
            _massDirty.Add(owner);
        }
        else
        {
            rb = _world.CreateRigidBody();
            rb.MotionType = MotionType.Static;
            rb.Tag = c;
            rb.Position = Convert.ToJ(c.Transform.Position);
            rb.Orientation = Convert.ToJ(c.Transform.Rotation);
            c.CreateShapes(_shapeBuffer, Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale);
            c.Transform.Moved = _markStaticMoved;
        }
        var shapes = new List<RigidBodyShape>(_shapeBuffer);
        foreach (var s in shapes) _shapeOwners[s] = c;
        rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        // A new body counts as awake until its island first sleeps (about a second of steps), and
        // the tree refits every awake shape each step: for a terrain of ~30k triangles that was
        // ~11 ms a step. Static shapes never move by themselves; a teleport refits them directly.
        if (rb.MotionType == MotionType.Static)
            foreach (var s in shapes) _world.DynamicTree.DeactivateProxy(s);
        c.Binding = new ColliderBinding { Owner = owner, Body = rb, Shapes = shapes, TransformVersion = c.Transform.Version, Bound = true };
    }

    private void Unbind(Collider c)
    {
        var b = c.Binding;
        if (!b.Bound) return;
        c.Binding = default;
        if (b.Shapes is not null)
            foreach (var s in b.Shapes) _shapeOwners.Remove(s);
        if (b.Owner is null)
        {
            if (b.Body is not null) _world.Remove(b.Body);
            return;
        }
        b.Owner.Colliders.Remove(c);
        if (b.Owner.Jitter is not null && b.Shapes is not null)
        {
            b.Owner.Jitter.RemoveShapes(b.Shapes, MassInertiaUpdateMode.Preserve);
            _massDirty.Add(b.Owner);
        }
    }

    internal void ApplyKind(PhysicsBody body)
    {
        var rb = body.Jitter!;
        var wasStatic = rb.MotionType == MotionType.Static;
        rb.MotionType = body.Kind switch
        {
            BodyKind.Kinematic => MotionType.Kinematic,
            BodyKind.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        // Static shapes sleep in the tree and were never paired with other static shapes; waking
        // them forces a refit and a fresh pair search at the next step.
        if (wasStatic && body.Kind != BodyKind.Static)
            foreach (var c in body.Colliders)
                if (c.Binding.Shapes is { } shapes)
                    foreach (var s in shapes) _world.DynamicTree.ActivateProxy(s);
        if (body.Kind == BodyKind.Dynamic)
        {
            ApplyMass(body);
            rb.SetActivationState(true);
        }
    }

    /// <summary>Mass from the body's field; inertia from its solid shapes (triggers weigh nothing).</summary>
    internal void ApplyMass(PhysicsBody body)
    {
        var rb = body.Jitter;
        if (rb is null || body.Kind != BodyKind.Dynamic) return;
        var inertia = JSymmetricMatrix.Zero;
        var total = 0f;
        foreach (var c in body.Colliders)
        {
            if (c.IsTrigger || c.Binding.Shapes is null) continue;
            foreach (var s in c.Binding.Shapes)
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
                inertia += shapeInertia;
                total += shapeMass;
            }
        }
        if (total <= 0f)
        {
            // No solid shape: a solid sphere of radius 0.5 m.
            var i = 0.1f * body.Mass;
            rb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), body.Mass, false);
            return;
        }
        rb.SetMassInertia(inertia * (body.Mass / total), body.Mass, false);
    }

    // ---- scenery bound on demand ----------------------------------------------------------------

    /// <summary>
    /// How far ahead of a moving body, metres, static scenery joins the world: a body covers well
    /// under a metre a step, so the margin leaves many steps before its box can reach it.
    /// </summary>
    private const float DeferredMargin = 8f;
    private const float DeferredLookAheadSeconds = 0.5f;

    /// <summary>
    /// Binds the waiting scenery that a body that can move may touch soon. A level's terrain is tens
    /// of thousands of triangles, and putting every one in the tree at the first step cost about
    /// half a second; its ~400 props, each a static body of its own, another 24 ms in the level's
    /// second frame. Near the vehicle there are only a few chunks and props.
    /// </summary>
    private void BindDeferredNearBodies()
    {
        if (_deferred.Count == 0) return;
        foreach (var body in _bodies)
        {
            if (body.Kind == BodyKind.Static || body.Jitter is null) continue;
            var (min, max) = ReachOf(body, 0f);
            BindDeferred(_deferred.InBox(min, max));
            if (_deferred.Count == 0) return;
        }
    }

    /// <summary>The box a body's shapes may sweep soon, grown by <paramref name="extra"/> metres.</summary>
    private static (Vector3 Min, Vector3 Max) ReachOf(PhysicsBody body, float extra)
    {
        var rb = body.Jitter!;
        var reach = DeferredMargin + Convert.ToV(rb.Velocity).Length() * DeferredLookAheadSeconds + extra;
        var min = Convert.ToV(rb.Position) - new Vector3(reach);
        var max = Convert.ToV(rb.Position) + new Vector3(reach);
        foreach (var c in body.Colliders)
            if (c.Binding.Shapes is { } shapes)
                foreach (var shape in shapes)
                {
                    var box = shape.WorldBoundingBox;
                    min = Vector3.Min(min, Convert.ToV(box.Min) - new Vector3(reach));
                    max = Vector3.Max(max, Convert.ToV(box.Max) + new Vector3(reach));
                }
        return (min, max);
    }

    private void BindDeferred(List<Collider> due)
    {
        foreach (var c in due)
        {
            _deferred.Remove(c);
            Bind(c, null);
            if (!_boundOnDemand.Contains(c)) _boundOnDemand.Add(c);
        }
        due.Clear();
    }

    /// <summary>
    /// Beyond the reach that binds waiting scenery, metres, bound scenery goes back to waiting: wide
    /// enough that a piece is not released and bound again as a body moves along its edge.
    /// </summary>
    private const float ReleaseMargin = 64f;
    /// <summary>Steps between looks for bound scenery every body has left (one second of play).</summary>
    private const int StepsBetweenReleases = 60;

    // Scenery bound on demand, in the order it was bound.
    private readonly List<Collider> _boundOnDemand = new();

    /// <summary>
    /// Puts the scenery that no body that can move is near any more back among the waiting pieces.
    /// A drive along a level binds chunk after chunk, and each bound chunk holds a few hundred
    /// triangle shapes in the tree (about 100 KB); kept, the world grew with every metre driven, to
    /// the whole route by the finish. A piece released comes back as soon as a body or a query nears
    /// it again, so what can be touched is the same.
    /// </summary>
    private void ReleaseSceneryLeftBehind()
    {
        if (_boundOnDemand.Count == 0) return;
        _reaches.Clear();
        foreach (var body in _bodies)
        {
            if (body.Kind == BodyKind.Static || body.Jitter is null) continue;
            var (min, max) = ReachOf(body, ReleaseMargin);
            _reaches.Add((min, max));
        }
        var kept = 0;
        for (var i = 0; i < _boundOnDemand.Count; i++)
        {
            var c = _boundOnDemand[i];
            if (!c.Binding.Bound || c.Binding.Owner is not null) continue; // unbound or taken over since
            if (c.Transform.Version != c.Binding.TransformVersion || Near(c.WorldBounds()))
            {
                _boundOnDemand[kept++] = c;
                continue;
            }
            Unbind(c);
            _deferred.Add(c);
        }
        _boundOnDemand.RemoveRange(kept, _boundOnDemand.Count - kept);

        bool Near((Vector3 Min, Vector3 Max) b)
        {
            foreach (var (min, max) in _reaches)
                if (DeferredColliders.Overlap(b.Min, b.Max, min, max)) return true;
            return false;
        }
    }

    private readonly List<(Vector3 Min, Vector3 Max)> _reaches = new();

    // ---- triggers -----------------------------------------------------------------------------

    private enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>An overlapping pair where <see cref="A"/> is a trigger; when both are, A was registered first.</summary>
    private readonly record struct TriggerPair(Collider A, Collider B);

    /// <remarks>
    /// A pair needs a collider on a body on at least one side (two free-standing colliders never
    /// pair), so the search starts from the few colliders on bodies and asks the tree what each of
    /// their shapes touches. Starting from the triggers instead walked every terrain triangle under
    /// every large trigger volume each step. Pairs are ordered by the registration of their first,
    /// then their second collider, so events come in the same order on every run.
    /// </remarks>
    private void FindTriggerPairs()
    {
        _currentPairs.Clear();
        _currentSet.Clear();
        foreach (var body in _bodies)
            foreach (var mover in body.Colliders)
            {
                if (!mover.Binding.Bound || mover.Binding.Shapes is not { } shapes) continue;
                foreach (var shape in shapes)
                {
                    _candidates.Clear();
                    _world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
                    foreach (var proxy in _candidates)
                    {
                        if (proxy is not RigidBodyShape otherShape || !_shapeOwners.TryGetValue(otherShape, out var other)) continue;
                        if (!mover.IsTrigger && !other.IsTrigger) continue;
                        if (other == mover) continue;
                        if (other.Binding.Owner is not null && other.Binding.Owner == mover.Binding.Owner) continue;
                        var pair = TriggerPairOf(mover, other);
                        if (_currentSet.Contains(pair)) continue;
                        if (!Layers.Collide(pair.A.SceneObject.Layer, pair.B.SceneObject.Layer)) continue;
                        if (!Overlaps(shape, otherShape)) continue;
                        _currentSet.Add(pair);
                        _currentPairs.Add(pair);
                    }
                }
            }
        if (_currentPairs.Count > 1) _currentPairs.Sort(_pairOrder ??= ComparePairs);
        _events.Clear();
        foreach (var p in _currentPairs) _events.Add((p, _previousSet.Contains(p) ? TriggerPhase.Stay : TriggerPhase.Enter));
        foreach (var p in _previousPairs)
            if (!_currentSet.Contains(p)) _events.Add((p, TriggerPhase.Exit));
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        _previousSet.Clear();
        _previousSet.UnionWith(_previousPairs);
    }

    private Comparison<TriggerPair>? _pairOrder;

    private int ComparePairs(TriggerPair x, TriggerPair y)
    {
        var byA = _registered[x.A].CompareTo(_registered[y.A]);
        return byA != 0 ? byA : _registered[x.B].CompareTo(_registered[y.B]);
    }

    // The trigger first; of two triggers, the one registered first.
    private TriggerPair TriggerPairOf(Collider a, Collider b)
    {
        if (a.IsTrigger && b.IsTrigger) return _registered[a] < _registered[b] ? new TriggerPair(a, b) : new TriggerPair(b, a);
        return a.IsTrigger ? new TriggerPair(a, b) : new TriggerPair(b, a);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody!;
        var rb = b.RigidBody!;
        return NarrowPhase.Overlap(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
    }

    private void DeliverTriggerEvents()
    {
        if (_events.Count == 0) return;
        var events = _events.ToArray();
        _events.Clear();
        foreach (var (pair, phase) in events)
        {
            Deliver(pair.A.SceneObject, pair.B, phase);
            Deliver(pair.B.SceneObject, pair.A, phase);
            var bodyOfB = pair.B.AttachedBody?.SceneObject ?? LastOwnerObject(pair.B);
            if (bodyOfB is not null && bodyOfB != pair.B.SceneObject && bodyOfB != pair.A.SceneObject) Deliver(bodyOfB, pair.A, phase);
            var bodyOfA = pair.A.AttachedBody?.SceneObject ?? LastOwnerObject(pair.A);
            if (bodyOfA is not null && bodyOfA != pair.A.SceneObject && bodyOfA != pair.B.SceneObject && bodyOfA != bodyOfB) Deliver(bodyOfA, pair.B, phase);
        }
    }

    // An exit can follow the unbinding of a collider's body; the ancestor body's object still hears it.
    private static SceneObject? LastOwnerObject(Collider c) => c.GetComponentInParent<PhysicsBody>()?.SceneObject;

    private void Deliver(SceneObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed) return;
        var lifecycle = _runtime.Lifecycle;
        foreach (var comp in target.Components.ToArray())
        {
            if (comp.IsDestroyed || !comp.EnabledNotified) continue;
            switch (phase)
            {
                case TriggerPhase.Enter: lifecycle.Call(comp, "OnTriggerEnter", c => c.OnTriggerEnter(other)); break;
                case TriggerPhase.Stay: lifecycle.Call(comp, "OnTriggerStay", c => c.OnTriggerStay(other)); break;
                default: lifecycle.Call(comp, "OnTriggerExit", c => c.OnTriggerExit(other)); break;
            }
        }
    }

    // ---- queries ------------------------------------------------------------------------------

    private readonly TreeRay _treeRay = new();

    private readonly struct QueryFilter(PhysicsWorld world) : IProxyFilter
    {
        public bool Accepts(IDynamicTreeProxy proxy) => world.AcceptsForQuery(proxy);
    }

    private bool AcceptsForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s, out var c)) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnore is not null && c.Binding.Owner == _queryIgnore) return false;
        return PhysicsLayers.InMask(c.SceneObject.Layer, _queryMask);
    }

    private void BeginQuery(int layerMask, bool includeTriggers, PhysicsBody? ignoreBody)
    {
        EnsureSynced();
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryIgnore = ignoreBody;
    }

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/> metres. Triggers are skipped unless asked for, and so are the
    /// colliders of <paramref name="ignoreBody"/>. Faces are one-sided: rays from behind miss them.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool includeTriggers = false, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, includeTriggers, ignoreBody);
        BindDeferred(_deferred.AlongRay(origin, dir, maxDistance, 0f));
        var filter = new QueryFilter(this);
        var found = _treeRay.Cast(_world.DynamicTree, Convert.ToJ(origin), Convert.ToJ(dir), maxDistance, ref filter,
            out var proxy, out var normal, out var lambda);
        _queryIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, FacingAgainst(Convert.ToV(normal), dir), lambda);
        return true;
    }

    /// <summary>Sweeps a sphere of <paramref name="radius"/> metres; the hit distance is how far its centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool includeTriggers = false, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, includeTriggers, ignoreBody);
        BindDeferred(_deferred.AlongRay(origin, dir, maxDistance, radius));
        var jOrigin = Convert.ToJ(origin);
        var jDir = Convert.ToJ(dir);
        var found = _world.DynamicTree.SweepCastSphere(radius, jOrigin, jDir, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _queryIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s, out var collider)) return false;
        hit = new RaycastHit(collider, Convert.ToV(pointB), FacingAgainst(Convert.ToV(normal), dir), lambda);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> each collider on a layer of the mask that overlaps the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        if (!(radius > 0f)) return 0;
        BeginQuery(layerMask, includeTriggers, null);
        BindDeferred(_deferred.InBox(centre - new Vector3(radius), centre + new Vector3(radius)));
        var sphere = SupportPrimitives.CreateSphere(radius);
        var c = Convert.ToJ(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var added = 0;
        foreach (var proxy in _candidates)
        {
            if (!AcceptsForQuery(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var collider = _shapeOwners[shape];
            if (results.Contains(collider)) continue;
            var rb = shape.RigidBody!;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, rb.Orientation, c, rb.Position)) continue;
            results.Add(collider);
            added++;
        }
        return added;
    }

    public List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, list, includeTriggers);
        return list;
    }

    private static Vector3 FacingAgainst(Vector3 normal, Vector3 dir)
    {
        if (normal.LengthSquared() < 1e-12f) return -dir;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, dir) > 0f ? -normal : normal;
    }

    // Two static shapes never make a contact, so the tree need not keep them as a pair: a road
    // laid over terrain chunks otherwise leaves ~23k such pairs to walk every step.
    private static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        if (ra == rb) return false;
        return ra.MotionType != MotionType.Static || rb.MotionType != MotionType.Static;
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!owner._shapeOwners.TryGetValue(a, out var ca) || !owner._shapeOwners.TryGetValue(b, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.Layers.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }

    internal void LogWarning(string message) => _runtime.Log.Write(LogLevel.Warning, message);
}
