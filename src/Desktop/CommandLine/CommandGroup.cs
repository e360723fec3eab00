using System.CommandLine;

namespace Mumo.Desktop;

/// <summary>A command that only groups others (<c>mumo replay</c>, <c>mumo sound</c>).</summary>
internal sealed class CommandGroup : Command, IExampleCommand
{
    public CommandGroup(string name, string description, string[] examples, params Command[] commands)
        : base(name, description)
    {
        Examples = examples;
        foreach (var command in commands)
        {
            Add(command);
        }
    }

    public string[] Examples { get; }
}
