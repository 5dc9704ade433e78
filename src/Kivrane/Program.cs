using Kivrane;
using Kivrane.Engine;

HostRunner.WindowFactory = WindowFactory.Create;
HostRunner.LoadGraphicsAhead(args);
NativeHeap.GiveLargeBlocksBack();
_ = Task.Run(SettingDefinition.WarmUp);
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
return HostRunner.Run(args, new KivraneSetup());
