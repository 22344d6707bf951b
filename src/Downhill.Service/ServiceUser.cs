namespace Downhill.Service;

/// <summary>A player known to the service.</summary>
public sealed record ServiceUser(string Id, string FacebookId, string Name, bool GlobalLeaderboard);
