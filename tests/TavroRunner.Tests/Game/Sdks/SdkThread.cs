using System.Runtime.ExceptionServices;

namespace TavroRunner.Tests.Game.Sdks;

/// <summary>Runs a scripted SDK event on a thread of its own, as the real SDK would, and waits for it.</summary>
internal static class SdkThread
{
    public static void Run(Action raise)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                raise();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        })
        { IsBackground = true, Name = "scripted SDK callbacks" };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }
}
