#!/usr/bin/env bash
# Builds everything, runs every test project of the solution (benchmarks are not run), then
# the main job headless up to the game module's entry.
# Without a display the run happens on a virtual screen, because one test opens a real window.
# Ends with one line "tests: N passed, N failed[, N skipped]" counted from the TRX results,
# and exits non-zero when the run failed, a test failed, or no test ran.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

results=TestResults/trx

bash scripts/setup.sh
if ! dotnet build Oriel.slnx -c Release --nologo -v minimal; then
    echo "test.sh: the build failed; no test ran" >&2
    exit 1
fi
# `dotnet oriel`, the repository's local tool, for the scripts the tests and the main job run.
if ! bash scripts/tool.sh --no-build; then
    echo "test.sh: the local tool could not be set up (scripts/tool.sh); no test ran" >&2
    exit 1
fi

# The layers stay one-way: no two folders of the start-up layer or of the engine may reference
# each other (docs/reference-graph.md is the picture).
if ! dotnet run --project scripts/ReferenceGraph -c Release --no-build -- . --check >/dev/null; then
    echo "test.sh: two folders reference each other (see above); no test ran" >&2
    exit 1
fi

rm -rf "$results"
mkdir -p "$results"

# The default TRX file names get a numbered suffix when two projects finish in the same
# second; a fixed LogFileName would make the projects overwrite each other's results.
# A test that hangs is stopped after the timeout instead of holding the run to CI's limit.
run=(dotnet test Oriel.slnx -c Release --no-build --nologo
    --logger trx --results-directory "$results"
    --blame-hang-timeout 10m --blame-hang-dump-type none)
if [[ -z "${DISPLAY:-}" ]]; then
    run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi

set +e
"${run[@]}"
run_status=$?
set -e

shopt -s nullglob
trx_files=("$results"/*.trx)
shopt -u nullglob

# Sums the <Counters .../> attributes of every TRX file; prints "passed failed skipped".
# Errors, time-outs and aborts count as failures; skipped tests are those not executed.
count_results() {
    awk '
        function attr(line, name,    v) {
            if (match(line, " " name "=\"[0-9]+\"")) {
                v = substr(line, RSTART, RLENGTH)
                gsub(/[^0-9]/, "", v)
                return v + 0
            }
            return 0
        }
        /<Counters / {
            total += attr($0, "total"); executed += attr($0, "executed")
            passed += attr($0, "passed")
            failed += attr($0, "failed") + attr($0, "error") + attr($0, "timeout") + attr($0, "aborted")
        }
        END {
            skipped = total - executed
            if (skipped < 0) skipped = 0
            print passed + 0, failed + 0, skipped
        }
    ' "$@"
}

passed=0 failed=0 skipped=0
if ((${#trx_files[@]} > 0)); then
    read -r passed failed skipped < <(count_results "${trx_files[@]}")
fi

status=0
if ((run_status != 0)); then
    echo "test.sh: dotnet test exited with status $run_status" >&2
    status=1
fi
if ((${#trx_files[@]} == 0)); then
    echo "test.sh: no test results were written to $results" >&2
    status=1
elif ((passed + failed == 0)); then
    echo "test.sh: no test ran" >&2
    status=1
fi
((failed == 0)) || status=1

# The main job end to end, as a newcomer runs it: packages built, resource server started,
# the player headless from the first scene to the game module's entry.
# In a data folder of its own, as every test: the user's own folder is never touched by a test run.
main_job_data=$(mktemp -d)
if ./run.sh --headless --exit-after-entry --data-dir "$main_job_data" >TestResults/main-job.log 2>&1; then
    echo "main job: ./run.sh --headless --exit-after-entry reached the module's entry"
else
    echo "test.sh: ./run.sh --headless --exit-after-entry failed; see TestResults/main-job.log" >&2
    tail -n 30 TestResults/main-job.log >&2
    status=1
fi
rm -rf "$main_job_data"

summary="tests: $passed passed, $failed failed"
((skipped == 0)) || summary+=", $skipped skipped"
echo "$summary"
exit "$status"
