using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The meshes and textures built once and placed again: the city's merged chunks for a seed, the facade
/// texture, the parked cars' bodies and wheels, the wheels and axles of each size and the walkers' parts.
/// Each runtime has its own
/// (<see cref="Of"/>), so a later load of a scene in the same game places what the first built (and the
/// renderer keeps it uploaded); a test may hand several runtimes one cache to share. Safe to use from
/// any thread, and what it hands out is never changed afterwards.
/// </summary>
public sealed class AssetCache
{
    readonly Lock _gate = new();
    readonly Dictionary<int, IReadOnlyList<Mesh>[]> _city = new();
    readonly Dictionary<float, Mesh> _wheels = new();
    readonly Dictionary<(float, float), Mesh> _axles = new();
    readonly Mesh?[] _parkedBodies = new Mesh?[CarModels.TrafficShapeCount];
    readonly Mesh?[] _parkedWheels = new Mesh?[CarModels.TrafficShapeCount];
    PersonMeshes? _people;
    Texture2D? _facades;

    /// <summary>The runtime's cache, made on first use unless one was registered for it.</summary>
    public static AssetCache Of(Runtime rt) => rt.Registry.GetOrAdd(() => new AssetCache());

    /// <summary>The city's ground, block and window chunks built for a seed, or null before the first build.</summary>
    public IReadOnlyList<Mesh>[]? City(int seed)
    {
        lock (_gate) return _city.GetValueOrDefault(seed);
    }

    /// <summary>Keeps a seed's city chunks; the first kept for a seed stays.</summary>
    public void KeepCity(int seed, IReadOnlyList<Mesh>[] chunks)
    {
        lock (_gate) _city.TryAdd(seed, chunks);
    }

    /// <summary>How many cities are kept.</summary>
    public int Cities
    {
        get { lock (_gate) return _city.Count; }
    }

    /// <summary>One turning wheel of this radius, shared by every wheel of that size.</summary>
    public Mesh Wheel(float radius)
    {
        lock (_gate)
        {
            if (!_wheels.TryGetValue(radius, out var m)) _wheels[radius] = m = CarModels.BuildWheel(radius);
            return m;
        }
    }

    /// <summary>Two wheels on one axle, <paramref name="halfTrack"/> either side of the origin.</summary>
    public Mesh Axle(float radius, float halfTrack)
    {
        var wheel = Wheel(radius);
        lock (_gate)
        {
            if (!_axles.TryGetValue((radius, halfTrack), out var m)) _axles[(radius, halfTrack)] = m = CarModels.BuildAxle(wheel, radius, halfTrack);
            return m;
        }
    }

    /// <summary>A traffic shape's body as the parked cars merge it into the city.</summary>
    public Mesh ParkedBody(int shape)
    {
        int k = shape % CarModels.TrafficShapeCount;
        lock (_gate) return _parkedBodies[k] ??= CarModels.Traffic(k);
    }

    /// <summary>A traffic shape's four still wheels, to merge under its parked body.</summary>
    public Mesh ParkedWheels(int shape)
    {
        int k = shape % CarModels.TrafficShapeCount;
        lock (_gate) return _parkedWheels[k] ??= CarModels.BuildParkedWheels(k);
    }

    /// <summary>The window bands' texture of every facade.</summary>
    public Texture2D Facades
    {
        get { lock (_gate) return _facades ??= FareRush.Facades.Make(); }
    }

    /// <summary>The walkers' body parts.</summary>
    public PersonMeshes People
    {
        get { lock (_gate) return _people ??= PersonMeshes.Build(); }
    }
}
