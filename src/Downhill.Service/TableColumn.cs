namespace Downhill.Service;

/// <summary>A column a query may filter, sort or select on; numbers compare as numbers.</summary>
public sealed record TableColumn(string Name, bool IsNumber);
