using System.Data.Common;

namespace TavroRunner.Scores.Storage;

internal static class DbCommandExtensions
{
    /// <summary>Binds a value by name; every value that reaches SQL goes through here, never into its text.</summary>
    public static DbCommand With(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return command;
    }
}
