namespace Engine.AI;

/// <summary>How carefully an agent steers around others.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

/// <summary>Which objects a surface collects its geometry from.</summary>
public enum CollectObjects { All = 0, Volume = 1, Children = 2 }

public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }

public enum OffMeshLinkType { LinkTypeManual = 0, LinkTypeDropDown = 1, LinkTypeJumpAcross = 2 }
