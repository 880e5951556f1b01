/*
 * Hands the arguments and console streams to ToolsCli.Run, returning its exit code.
 */
using Zelvor.Tools;

return ToolsCli.Run(args, Console.Out, Console.Error);
