// A routine is a resumable sequence of steps that waits by yielding RoutineScheduler.ResumeAfter(seconds).
global using TimedRoutine = System.Collections.Generic.IEnumerator<EggFarm.Platform.RoutineWait?>;
