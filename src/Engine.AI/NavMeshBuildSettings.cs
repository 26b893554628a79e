namespace Engine.AI;

/// <summary>The agent a navigation mesh is built for, and the resolution of the voxel field it is built from.</summary>
public struct NavMeshBuildSettings
{
    public int agentTypeID;
    public float agentRadius;
    public float agentHeight;
    /// <summary>Largest step the agent climbs, in metres.</summary>
    public float agentClimb;
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float agentSlope;
    public bool overrideVoxelSize;
    /// <summary>Voxel width when <see cref="overrideVoxelSize"/> is set; else a third of the agent radius.</summary>
    public float voxelSize;
    /// <summary>Walkable islands smaller than this (square metres) are dropped.</summary>
    public float minRegionArea;
    public bool overrideTileSize;
    public int tileSize;

    /// <summary>The engine's default humanoid: radius 0.5, height 2, step 0.75, slope 45.</summary>
    public static NavMeshBuildSettings Default => new()
    {
        agentTypeID = 0, agentRadius = 0.5f, agentHeight = 2f, agentClimb = 0.75f, agentSlope = 45f,
        minRegionArea = 2f, tileSize = 256,
    };

    /// <summary>The most voxel columns one build may have (the field's memory grows with them).</summary>
    public const int MaxCells = 4_000_000;

    public readonly float CellSize => overrideVoxelSize && voxelSize > 0f ? voxelSize : MathF.Max(agentRadius / 3f, 0.01f);

    /// <summary>Texts describing what is wrong with the settings; empty when they can be built with.</summary>
    public readonly string[] ValidationReport(Bounds buildBounds)
    {
        var r = new List<string>();
        if (!(agentRadius >= 0f)) r.Add("Agent radius must be 0 or more.");
        if (!(agentHeight > 0f)) r.Add("Agent height must be more than 0.");
        if (!(agentClimb >= 0f)) r.Add("Agent climb must be 0 or more.");
        if (!(agentSlope >= 0f && agentSlope <= 90f)) r.Add("Agent slope must lie between 0 and 90 degrees.");
        if (overrideVoxelSize && !(voxelSize > 0f)) r.Add("Voxel size must be more than 0.");
        float cs = CellSize;
        var size = buildBounds.size;
        double cells = Math.Ceiling(size.x / cs) * Math.Ceiling(size.z / cs);
        if (cells > MaxCells)
            r.Add(FormattableString.Invariant($"The build area ({size.x:0.#} x {size.z:0.#} m) is too large for the voxel size {cs:0.###}: {cells:0} cells, at most {MaxCells}; use a larger voxel size or a smaller volume."));
        return r.ToArray();
    }
}

/// <summary>Kinds of geometry a build source carries.</summary>
public enum NavMeshBuildSourceShape { Mesh = 0, Terrain = 1, Box = 2, Sphere = 3, Capsule = 4, ModifierBox = 5 }

/// <summary>One piece of geometry for a build: a mesh or a primitive at a world pose, with its area.</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    public Matrix4x4 transform;
    /// <summary>Box, sphere (x = diameter) and capsule (x = diameter, y = height) sizes.</summary>
    public Vector3 size;
    public Mesh? sourceObject;
    public Component? component;
    public int area;
}
