-- The harbour's log lines, all through the host's levelled log (LogEx), with one prefix.
local Log = {}

function Log.info(fmt, ...)
    LogEx.Info("harbour: " .. string.format(fmt, ...))
end

function Log.warning(fmt, ...)
    LogEx.Warning("harbour: " .. string.format(fmt, ...))
end

return Log
