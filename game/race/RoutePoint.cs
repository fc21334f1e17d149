namespace Mivo;

/// <summary>A point on the route and the route's direction there.</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);
