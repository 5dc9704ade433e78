using Kivrane;
using Kivrane.Engine;

HostRunner.WindowFactory = WindowFactory.Create;
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
return HostRunner.Run(args, new KivraneSetup());
