using Downhill.Service;

var app = ServiceApp.Build(args);
app.Run();

/// <summary>The service's entry point, named so tests can reach the assembly.</summary>
public partial class Program;
