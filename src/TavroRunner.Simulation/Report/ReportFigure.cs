namespace TavroRunner.Simulation.Report;

/// <summary>One plot of the report: its title, the PNG, and the one line that says what it shows.</summary>
internal sealed record ReportFigure(string Id, string Title, byte[] Png, string Reading);
