# Makes oriel: links open the player for the current user (no administrator needed).
# The player writes the same keys at its first run; an installer runs this to have them from the
# start. Usage: powershell -ExecutionPolicy Bypass -File register-url-scheme.ps1 [-Player PATH]
param([string]$Player = (Join-Path $PSScriptRoot 'Oriel.Player.exe'))

$ErrorActionPreference = 'Stop'
$player = (Resolve-Path -LiteralPath $Player).Path
$key = 'HKCU:\Software\Classes\oriel'
New-Item -Path "$key\shell\open\command" -Force | Out-Null
Set-ItemProperty -Path $key -Name '(default)' -Value 'URL:oriel'
Set-ItemProperty -Path $key -Name 'URL Protocol' -Value ''
Set-ItemProperty -Path "$key\shell\open\command" -Name '(default)' -Value "`"$player`" --url `"%1`""
Write-Output "oriel: links now open $player"
