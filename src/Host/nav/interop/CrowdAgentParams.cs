namespace Ostrel;

/// <summary>The movement parameters of one crowd agent.</summary>
public record struct CrowdAgentParams(
    float Radius,
    float Height,
    float MaxAcceleration,
    float MaxSpeed,
    float CollisionQueryRange,
    float PathOptimizationRange,
    CrowdUpdateFlags UpdateFlags,
    int ObstacleAvoidanceType,
    float SeparationWeight);
