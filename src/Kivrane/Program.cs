using Kivrane;
using Kivrane.Engine;

// Before raylib or the GL driver allocates anything.
NativeHeap.ReturnLargeBlocks();
HostRunner.WindowFactory = WindowFactory.Create;
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
return HostRunner.Run(args, new KivraneSetup());
