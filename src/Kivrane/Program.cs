using Kivrane;
using Kivrane.Engine;

StartMarks.Mark("Main");
HostRunner.WindowFactory = WindowFactory.Create;
HostRunner.LoadGraphicsEarly(args);
NativeHeap.GiveLargeBlocksBack();
_ = Task.Run(SettingDefinition.WarmUp);
_ = Kivrane.Desktop.DesktopPlatformSetup.BindAhead();
_ = Task.Run(EmbeddedServerHost.WarmUp);
return HostRunner.Run(args, new KivraneSetup());
