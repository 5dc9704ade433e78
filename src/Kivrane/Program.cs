using Kivrane;
using Kivrane.Engine;

NativeHeap.GiveLargeBlocksBack();
_ = Task.Run(SettingDefinition.WarmUp);
HostRunner.WindowFactory = WindowFactory.Create;
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
return HostRunner.Run(args, new KivraneSetup());
