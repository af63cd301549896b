/*
 * Hands the arguments to DesktopApp.Run, whose result becomes the exit code.
 */
using Vexmoor.Desktop;

return DesktopApp.Run(args);
