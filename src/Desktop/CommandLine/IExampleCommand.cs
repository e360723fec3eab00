namespace Mumo.Desktop;

/// <summary>A command whose help page ends with examples to copy.</summary>
internal interface IExampleCommand
{
    string[] Examples { get; }
}
