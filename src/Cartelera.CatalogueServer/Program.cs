/*
 * Passes arguments and console streams to CommandLine.RunAsync, whose result becomes the exit
 * code.
 */
using Cartelera.CatalogueServer.Cli;

return await CommandLine.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
