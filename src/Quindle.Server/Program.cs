/*
 * Passes arguments and console writers to the operator CLI; its result becomes the exit code.
 */
using Quindle.Server.Cli;

return await OperatorCli.RunAsync(args, Console.Out, Console.Error);
