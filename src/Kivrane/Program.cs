/*
 * Installs the window factory before the host runs the game, whose result becomes the exit code.
 */
using Kivrane;
using Kivrane.Engine;

HostRunner.WindowFactory = WindowFactory.Create;
HostRunner.LoadGraphicsAhead(args);
NativeHeap.GiveLargeBlocksBack();
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
return HostRunner.Run(args, new KivraneSetup());
