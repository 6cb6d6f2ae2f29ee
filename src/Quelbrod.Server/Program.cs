/*
 * Runs the server and returns its result as the process exit code.
 */
using Quelbrod.Server;

return QuelbrodServer.Run(args);
